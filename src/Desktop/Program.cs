/*
 * Installs raylib audio output before running the shell, whose result becomes the exit code.
 */
namespace Desktop
{
    public static class Program
    {
        public static int Main(string[] args)
        {
            Engine.StartupTrace.Mark("main");
            RaylibAudioOutput.Install();
            return Shell.Run(args);
        }
    }
}
