using System.Runtime.InteropServices;
using BrickVolley.Engine;
using BrickVolley.MatchServer.Cluster;
using BrickVolley.Net.LiteNet;

namespace BrickVolley.MatchServer;

/// <summary>The match server as a process of its own: one hall on one port until stopped (Ctrl+C).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (!ServerOptions.TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(ServerOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(ServerOptions.Usage);
            return 0;
        }
        Log.AddSink((string line) => Console.WriteLine(line));
        // Ctrl+C and the termination signal end the wait below, so the server closes its players' connections
        // (they hear "closed" at once instead of timing out) and the last battle records reach the log
        var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        try
        {
            if (options.Cluster)
            {
                var silo = ClusterSilo.StartAsync(options.SiloPort, options.OrleansGatewayPort, options.PrimarySiloPort,
                    options.V4, options.V6, options.Port).GetAwaiter().GetResult();
                // the silo's host may also take the signal and stop by itself
                try { silo.WaitForShutdownAsync(stop.Token).GetAwaiter().GetResult(); }
                catch (OperationCanceledException) { }
                Log.Info("match silo stopping");
                silo.DisposeAsync().AsTask().GetAwaiter().GetResult();
                return 0;
            }
            using var server = LiteNetMatchServer.Start(options.V4, options.V6, options.Port);
            stop.Token.WaitHandle.WaitOne();
            Log.Info("match server stopping");
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"port {options.Port} cannot be opened: {e.SocketErrorCode}");
            return 1;
        }
        return 0;
    }
}
