namespace Vorn.BundleTool;

internal static class Program
{
    public static int Main(string[] args) => BundleToolMain.Run(args, Console.Out, Console.Error);
}
