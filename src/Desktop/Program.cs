namespace Desktop
{
    public static class Program
    {
        public static int Main(string[] args)
        {
            RaylibAudioOutput.Install();
            return Shell.Run(args);
        }
    }
}
