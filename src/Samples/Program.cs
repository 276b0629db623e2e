namespace Samples
{
    /// <summary>
    /// The desktop window showing one sample scene: "--scene NAME" with a name of <see cref="SampleList"/>;
    /// every other option is the desktop program's.
    /// </summary>
    public static class Program
    {
        public static int Main(string[] args)
        {
            Desktop.RaylibAudioOutput.Install();
            return Desktop.Shell.Run(args, SampleList.All);
        }
    }
}
