/*
 * Renders a camera off-screen and holds the result in static fields, so there is one current
 * capture for the whole program. CaptureScreen fills the raw render pixels and the capture
 * texture; clipping then cuts from the raw pixels, and saving writes the texture or copies the
 * file it was loaded from. The watermark pass needs an earlier CaptureScreen:
 * AppendWatermarkTemplate shows a layer and arms the pass, and LateUpdateAppendWatermark counts
 * down, renders again and calls back. ReleaseLastScreenshot drops the capture, and a runtime reset
 * puts the fields back to their defaults.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace VORLA
{
    /// <summary>The pending watermark pass of <see cref="QKCaptureHelper"/>.</summary>
    public sealed class AppendWatermarkInfo
    {
        /// <summary>
        /// Receives the shared capture texture, which is null if no capture exists by then.
        /// </summary>
        public delegate void EventAppendWatermarkOver(Texture2D texture);

        /// <summary>
        /// True from the moment a pass is armed until its render is due; the per-frame step does
        /// nothing while it is false.
        /// </summary>
        public bool NeedAppendWatermark;
        /// <summary>
        /// Seconds left before the render, counted down by the per-frame step; the render waits
        /// until it is below zero.
        /// </summary>
        public float WaitTime = 1f;
        public SceneObject CurWatermarkTemp;
        /// <summary>
        /// The main camera's own depth, kept while the pass runs with a borrowed one and put back
        /// after the render.
        /// </summary>
        public float UICameraDepth;
        public EventAppendWatermarkOver OnAppendWatermarkOver;
    }

    /// <summary>
    /// Screenshots: renders a camera off-screen, keeps the pixels as the one last capture of the app, cuts
    /// rectangles out of it, re-renders it with a watermark layer on top and saves textures as PNG files.
    /// </summary>
    public class QKCaptureHelper : Behaviour
    {
        public const string NoCaptureError = "Please use CaptureScreen before call me!";

        /// <summary>
        /// Its width and height set the size of each render, and its presence tells the clip and
        /// watermark code that a capture was made. It is created once and keeps its size until
        /// ReleaseLastScreenshot.
        /// </summary>
        public static RenderTexture s_lastCSRender;
        /// <summary>What the off-screen target holds after the last render into it.</summary>
        static Texture2D s_renderPixels;
        /// <summary>
        /// Owned by this class: a later capture may overwrite or destroy it, so a caller that wants
        /// to keep the picture needs its own copy.
        /// </summary>
        public static Texture2D s_lastCSTexture;
        /// <summary>
        /// Set only by CaptureScreenFromFile. While it names an existing file, SaveLastScreenshot
        /// copies that file instead of encoding the texture, so CaptureScreen has to clear it.
        /// </summary>
        public static string s_lastCSFromFileName;
        public static AppendWatermarkInfo s_watermarkInfo = new AppendWatermarkInfo();
        public static bool isCapFullScreen = true;
        /// <summary>
        /// Read only while isCapFullScreen is false; fractions are cut off and each side is raised
        /// to at least 1.
        /// </summary>
        public static Vector2 capSize;

        static QKCaptureHelper()
        {
            // Static fields outlive a runtime reset, so they are put back here to the values their
            // initialisers give.
            Runtime.Resetting += () =>
            {
                s_lastCSRender = null;
                s_renderPixels = null;
                s_lastCSTexture = null;
                s_lastCSFromFileName = null;
                s_watermarkInfo = new AppendWatermarkInfo();
                isCapFullScreen = true;
                capSize = Vector2.Zero;
            };
        }

        public static Texture2D CaptureScreen(bool isTransparent, int cullingMask)
        {
            var cam = Camera.Main;
            if (cam == null)
            {
                Log.Info("RZUtils CaptureScreen: not found the mainCamera.");
                return null;
            }
            return CaptureScreen(cam, isTransparent, cullingMask);
        }

        /// <summary>
        /// Returns the shared capture texture, or null without a usable camera. A culling mask of
        /// -1 keeps the camera's own mask.
        /// </summary>
        public static Texture2D CaptureScreen(Camera camera, bool isTransparent, int cullingMask)
        {
            if (camera is null || !camera) return null;
            s_lastCSFromFileName = null;
            // The mask is changed for this one render only and put back below, so the camera's
            // normal picture stays as it was.
            int keptMask = camera.CullingMask;
            if (cullingMask != -1) camera.CullingMask = cullingMask;

            int w = isCapFullScreen ? Screen.Width : (int)capSize.X;
            int h = isCapFullScreen ? Screen.Height : (int)capSize.Y;
            w = Math.Max(1, w);
            h = Math.Max(1, h);
            s_lastCSRender ??= new RenderTexture(w, h, 24) { Name = "QKCapture" };

            // A texture of another size than the screen, such as one left by a clip, is destroyed
            // and made anew. One that fits is reused, so the object returned by an earlier call
            // then shows the new picture.
            if (s_lastCSTexture is not null && (!s_lastCSTexture || s_lastCSTexture.Width != Screen.Width || s_lastCSTexture.Height != Screen.Height))
            {
                Forget(s_lastCSTexture);
                s_lastCSTexture = null;
            }
            if (s_lastCSTexture is null) s_lastCSTexture = new Texture2D(w, h) { Wrap = WrapMode.Clamp, Name = "Capture" };

            s_renderPixels = camera.Capture(s_lastCSRender.Width, s_lastCSRender.Height);
            // A capture that is not transparent gets full alpha, whatever alpha the render left.
            CopyInto(s_renderPixels, 0, 0, s_lastCSTexture, !isTransparent);
            camera.CullingMask = keptMask;
            return s_lastCSTexture;
        }

        public static void SetCaptureScreenParm(bool isfullscreen, Vector2 size)
        {
            isCapFullScreen = isfullscreen;
            capSize = size;
        }

        /// <summary>Replaces the last capture by the w x h rectangle at (x, y) of the off-screen target (origin bottom-left).</summary>
        public static Texture2D ClipCaptureScreenTexture(int x, int y, int w, int h, bool isTransparent)
        {
            // Raw pixels exist only after CaptureScreen; a picture loaded from a file can't be
            // clipped, because loading releases them.
            if (s_lastCSRender is null || s_renderPixels is null)
            {
                Log.Error(NoCaptureError);
                return null;
            }
            if (w <= 0 || h <= 0)
            {
                Log.Error($"QKCaptureHelper: clip of {w} x {h} is empty");
                return null;
            }
            var clip = new Texture2D(w, h) { Wrap = WrapMode.Clamp, Name = "Capture" };
            // Cuts from the raw render and not from the current capture, so a second clip uses the
            // same coordinates as the first and isn't nested in it.
            CopyInto(s_renderPixels, x, y, clip, !isTransparent);
            Forget(s_lastCSTexture);
            s_lastCSTexture = clip;
            return clip;
        }

        /// <summary>Loads an image file as the last capture, waiting at most 3 s; null on time-out or failure.</summary>
        public static Texture2D CaptureScreenFromFile(string fullPath)
        {
            // Comes first because it clears the old capture: if the load fails, the last capture
            // is null and not a stale picture.
            ReleaseLastScreenshot();
            s_lastCSFromFileName = fullPath;
            if (string.IsNullOrEmpty(fullPath)) return null;
            // A plain path gets the file scheme so that WebRequest can load it; a text that
            // already has a scheme passes unchanged.
            string address = fullPath.Contains("://") ? fullPath : "file://" + fullPath;
            using var request = WebRequest.Get(address);
            request.Send();
            // Blocks the calling thread until the data is there or the time is up.
            if (!request.Wait(TimeSpan.FromSeconds(3)))
            {
                Log.Error("QKCaptureHelper: loading '" + fullPath + "' timed out");
                return null;
            }
            if (request.IsNetworkError || request.IsHttpError || request.Bytes == null)
            {
                Log.Error("QKCaptureHelper: cannot load '" + fullPath + "': " + request.Error);
                return null;
            }
            try
            {
                using var ms = new MemoryStream(request.Bytes);
                s_lastCSTexture = Texture2D.FromPng(ms);
            }
            catch (Exception e)
            {
                Log.Error("QKCaptureHelper: '" + fullPath + "' is not an image: " + e.Message);
                s_lastCSTexture = null;
            }
            return s_lastCSTexture;
        }

        public static void ReleaseLastScreenshot()
        {
            if (s_lastCSRender is not null)
            {
                s_lastCSRender.Release();
                Forget(s_lastCSRender);
                s_lastCSRender = null;
            }
            s_renderPixels = null;
            Forget(s_lastCSTexture);
            s_lastCSTexture = null;
        }

        public static Texture2D GetLastScreenshotTexture2D() => s_lastCSTexture;

        /// <summary>Copies the source file of a capture loaded from a file, else writes the capture as PNG; false when there is nothing.</summary>
        public static bool SaveLastScreenshot(string toFileNameFullPath, bool isTransparent)
        {
            try
            {
                // Copying keeps the bytes of the source file. A web address fails File.Exists and
                // falls through to the PNG branch.
                if (!string.IsNullOrEmpty(s_lastCSFromFileName) && File.Exists(s_lastCSFromFileName))
                {
                    File.Copy(s_lastCSFromFileName, toFileNameFullPath, true);
                    return true;
                }
                if (s_lastCSTexture is not null && s_lastCSTexture)
                {
                    // Overwrites an existing file, as the copy above does.
                    File.WriteAllBytes(toFileNameFullPath, s_lastCSTexture.SafeEncodePNG());
                    return true;
                }
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
            {
                Log.Error("QKCaptureHelper: cannot save to '" + toFileNameFullPath + "': " + e.Message);
            }
            return false;
        }

        /// <summary>
        /// Uses one fixed file name, so each call replaces the file of the call before. Returns the
        /// path, or null if nothing was saved.
        /// </summary>
        public static string SaveLastScreenshot(bool isTransparent)
        {
            string path = GetTemporaryFolderPath() + "screenshot.png";
            return SaveLastScreenshot(path, isTransparent) ? path : null;
        }

        /// <summary>
        /// Ends with a slash, so callers append a bare file name.
        /// </summary>
        public static string GetTemporaryFolderPath() => DataFolders.Temporary + "/";

        public static string SaveTextureToTemporaryFolderPath(Texture2D texture) =>
            SaveTextureToDisk(texture, GetTemporaryFolderPath() + "temptexture.png");

        /// <summary>Writes the texture as PNG; the path, or null when it could not be written.</summary>
        public static string SaveTextureToDisk(Texture2D texture, string fileNameFullPath)
        {
            if (texture is null || !texture) return null;
            try
            {
                File.WriteAllBytes(fileNameFullPath, texture.SafeEncodePNG());
                return fileNameFullPath;
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
            {
                Log.Error("QKCaptureHelper: cannot write '" + fileNameFullPath + "': " + e.Message);
                return null;
            }
        }

        // ---- watermark ----

        public static void AppendWatermarkTemplate(SceneObject layer, AppendWatermarkInfo.EventAppendWatermarkOver callback, float waitTime, int cameraDepth)
        {
            var info = s_watermarkInfo;
            // Hides the layer of an earlier pass first, so that two watermarks don't show in one
            // render.
            if (info.CurWatermarkTemp is not null && info.CurWatermarkTemp) info.CurWatermarkTemp.SetActive(false);
            if (s_lastCSRender is null || s_lastCSTexture is null)
            {
                Log.Error(NoCaptureError);
                // Without a capture there is nothing to draw over, so a pass still pending is
                // cancelled and its callback dropped.
                info.WaitTime = 0f;
                info.NeedAppendWatermark = false;
                info.OnAppendWatermarkOver = null;
                return;
            }
            var cam = Camera.Main;
            if (cam == null)
            {
                Log.Info("RZUtils CaptureScreen: not found the mainCamera.");
                return;
            }
            info.OnAppendWatermarkOver = callback;
            info.CurWatermarkTemp = layer;
            info.WaitTime = waitTime;
            info.NeedAppendWatermark = true;
            info.UICameraDepth = cam.Depth;
            // The camera keeps this borrowed depth during the whole wait;
            // LateUpdateAppendWatermark puts the old one back.
            cam.Depth = cameraDepth;
            if (layer is not null && layer) layer.SetActive(true);
        }

        /// <summary>The per-frame step of the watermark pass; its driver calls it after the frame's updates.</summary>
        public static void LateUpdateAppendWatermark()
        {
            var info = s_watermarkInfo;
            if (!info.NeedAppendWatermark) return;
            // Zero still counts as waiting, so a wait of 0 lets one call pass before the render.
            // With 0.5 and frames of 0.2 the value goes 0.3, 0.1, -0.1, and the fourth call
            // renders.
            if (info.WaitTime >= 0f)
            {
                info.WaitTime -= Time.Delta;
                return;
            }
            // Cleared before the callback runs, so the callback can arm another pass without this
            // step switching it off.
            info.NeedAppendWatermark = false;
            var cam = Camera.Main;
            if (cam != null && s_lastCSRender is not null && s_lastCSTexture is not null)
            {
                // The render shows the scene as it is now, with the layer visible, and replaces
                // the raw pixels, so later clips contain the watermark too.
                s_renderPixels = cam.Capture(s_lastCSRender.Width, s_lastCSRender.Height);
                cam.Depth = info.UICameraDepth;
                CopyInto(s_renderPixels, 0, 0, s_lastCSTexture, false);
            }
            else Log.Error(NoCaptureError);
            if (info.CurWatermarkTemp is not null && info.CurWatermarkTemp) info.CurWatermarkTemp.SetActive(false);
            // Runs last, with the layer already hidden, and also when the render could not be
            // made.
            info.OnAppendWatermarkOver?.Invoke(s_lastCSTexture);
        }

        /// <summary>The first direct child of the layer with an image or raw image.</summary>
        public static SceneObject GetWatermarkTemplateTexture(SceneObject layer)
        {
            if (layer is null || !layer) return null;
            var t = layer.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i).SceneObject;
                if (c.GetComponent<Image>() != null || c.GetComponent<RawImage>() != null) return c;
            }
            return null;
        }

        // ---- pixels ----

        /// <summary>Copies the overlap of source from (x, y) into the whole target; pixels outside the source stay clear.</summary>
        static void CopyInto(Texture2D source, int x, int y, Texture2D target, bool opaque)
        {
            var dst = target.Pixels;
            // The target may be a reused texture, so old pixels must go; rows and columns outside
            // the source are not written below.
            Array.Clear(dst);
            if (source != null)
            {
                var src = source.Pixels;
                for (int row = 0; row < target.Height; row++)
                {
                    int sy = y + row;
                    if (sy < 0 || sy >= source.Height) continue;
                    // Limits the columns to those present in both textures. With x = -10, a target
                    // 100 wide and a source 50 wide, x0 is 10 and x1 is 60, so source columns 0 to
                    // 49 land in target columns 10 to 59.
                    int x0 = Math.Max(0, -x), x1 = Math.Min(target.Width, source.Width - x);
                    if (x1 <= x0) continue;
                    // Offsets and length are in bytes, four to a pixel, hence the factor on each
                    // of them.
                    Buffer.BlockCopy(src, (sy * source.Width + x + x0) * 4, dst, (row * target.Width + x0) * 4, (x1 - x0) * 4);
                }
            }
            // The fourth byte of each pixel is alpha. This covers the whole target, so pixels
            // outside the source turn from clear to opaque black.
            if (opaque)
                for (int i = 3; i < dst.Length; i += 4) dst[i] = 255;
            target.Apply();
        }

        /// <summary>
        /// Destroys at once instead of later; null and objects that already test false are skipped,
        /// so callers need no check.
        /// </summary>
        static void Forget(EngineObject o)
        {
            if (o is not null && o) SceneObject.DestroyImmediate(o);
        }
    }
}
