/*
 * Opens a window, uploads one shader, one cube mesh and one plane mesh, then redraws the same
 * fixed scene until the window closes or the requested frame count is reached. Model matrices and
 * colours are computed once before the loop, so each frame only sets a colour and issues a draw
 * per object.
 */
using System.Numerics;
using Raylib_cs;

namespace Bench.Anchor
{
    /// <summary>
    /// A bare Raylib-cs program: a 540x960 window drawing a lit floor and 200 cubes with one directional
    /// light, nothing else. "--frames N" draws N frames and exits (the start-up comparison uses 1).
    /// </summary>
    public static class Program
    {
        /// <summary>
        /// Raylib binds these attributes and uniforms by their default names, so renaming one
        /// leaves it unset.
        /// </summary>
        const string Vertex = @"#version 330
in vec3 vertexPosition; in vec3 vertexNormal;
uniform mat4 mvp; uniform mat4 matModel;
out vec3 normal;
void main() { normal = mat3(matModel) * vertexNormal; gl_Position = mvp * vec4(vertexPosition, 1.0); }";

        const string Fragment = @"#version 330
in vec3 normal; uniform vec4 colDiffuse; out vec4 colour;
void main() {
    float light = 0.35 + 0.65 * max(dot(normalize(normal), normalize(vec3(0.4, 1.0, 0.3))), 0.0);
    colour = vec4(colDiffuse.rgb * light, colDiffuse.a);
}";

        public static int Main(string[] args)
        {
            // Zero means run until closed; a negative count draws nothing, and non-numeric text
            // throws.
            int frames = 0;
            for (int i = 0; i + 1 < args.Length; i++)
                if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(540, 960, "Anchor");
            if (!Raylib.IsWindowReady()) return 3;
            // A counted run is uncapped, so frame pacing adds no waiting.
            Raylib.SetTargetFPS(frames > 0 ? 0 : 60);

            var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            var cube = Raylib.GenMeshCube(1f, 1f, 1f);
            var floor = Raylib.GenMeshPlane(40f, 40f, 1, 1);
            var camera = new Camera3D(new Vector3(0f, 14f, 22f), new Vector3(0f, 0f, 0f), Vector3.UnitY, 45f, CameraProjection.Perspective);

            var cubes = new Matrix4x4[200];
            var colours = new Color[200];
            for (int i = 0; i < cubes.Length; i++)
            {
                // Twenty columns by ten rows centred on the origin: i = 23 is column 3, row 1,
                // giving x = -10.4, z = -7.7.
                float x = (i % 20 - 9.5f) * 1.6f, z = (i / 20 - 4.5f) * 2.2f;
                // System.Numerics keeps translation in the last row, while raylib reads it from
                // the last column, hence the transpose.
                cubes[i] = Matrix4x4.Transpose(Matrix4x4.CreateRotationY(i * 0.3f) * Matrix4x4.CreateTranslation(x, 0.5f, z));
                // The remainders keep channels at most 239, 239 and 249, so the byte casts never
                // wrap.
                colours[i] = new Color((byte)(80 + i * 7 % 160), (byte)(90 + i * 13 % 150), (byte)(120 + i * 5 % 130), (byte)255);
            }
            var floorModel = Matrix4x4.Identity;
            var floorColour = new Color(170, 160, 140, 255);

            for (int frame = 0; !Raylib.WindowShouldClose() && (frames == 0 || frame < frames); frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(40, 44, 52, 255));
                Raylib.BeginMode3D(camera);
                unsafe { material.Maps[0].Color = floorColour; }
                Raylib.DrawMesh(floor, material, floorModel);
                for (int i = 0; i < cubes.Length; i++)
                {
                    // All draws share one material, so its colour must be set before each
                    // DrawMesh, which passes it as colDiffuse.
                    unsafe { material.Maps[0].Color = colours[i]; }
                    Raylib.DrawMesh(cube, material, cubes[i]);
                }
                Raylib.EndMode3D();
                Raylib.EndDrawing();
            }
            Raylib.CloseWindow();
            return 0;
        }
    }
}
