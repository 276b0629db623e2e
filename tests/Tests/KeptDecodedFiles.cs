using System.Runtime.CompilerServices;

namespace Tests
{
    static class KeptDecodedFiles
    {
        // Most tests boot the game over the same asset files: decode each file once for the whole run.
        [ModuleInitializer]
        internal static void TurnOn() => Engine.Resources.KeepDecodedFiles = true;
    }
}
