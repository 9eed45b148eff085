namespace BrickVolley.Desktop;

public static class WindowHost
{
    public static int Run(HostOptions options) => throw new NotSupportedException("the window host is not built yet");
}
