namespace BrickVolley.Bench;

/// <summary>
/// Runs both boards with the same balls and prints what they reported and what a step allocates, so the
/// timings compare two backends doing the same work. Fails when the contact counts drift apart or when
/// the engine's step allocates.
/// </summary>
internal static class SceneCheck
{
    private const int Steps = 200;
    private const int AllocationSteps = 2000;
    private const double Tolerance = 0.05; // Aether's fixture skins and float paths differ a little

    public static int Run(bool flatOnly = false)
    {
        if (flatOnly) return CheckFlatPass() ? 0 : 1;
        bool ok = true;
        Console.WriteLine($"contacts over the first {Steps} steps, then bytes allocated per step over {AllocationSteps} settled steps");
        Console.WriteLine($"{"balls",6} {"engine contacts",16} {"Aether contacts",16} {"diff",7}   {"engine B/step",13} {"Aether B/step",13}");
        foreach (int balls in new[] { 100, 500, 2000, 10000 })
        {
            var engine = new EngineBoard(balls);
            var aether = new AetherBoard(balls);
            for (int i = 0; i < Steps; i++)
            {
                engine.Step();
                aether.Step();
            }
            long engineContacts = engine.Reports, aetherContacts = aether.Contacts;
            double diff = (aetherContacts - engineContacts) / (double)Math.Max(1, engineContacts);

            double engineBytes = BytesPerStep(engine.Step);
            double aetherBytes = BytesPerStep(aether.Step);
            Console.WriteLine($"{balls,6} {engineContacts,16} {aetherContacts,16} {diff,7:P1}   {engineBytes,13:F1} {aetherBytes,13:F1}");

            if (engineContacts == 0 || Math.Abs(diff) > Tolerance) { Console.WriteLine($"  contact counts differ by more than {Tolerance:P0}"); ok = false; }
            if (engineBytes > 0) { Console.WriteLine("  the engine's step allocates"); ok = false; }
        }
        ok &= CheckFlatPass();
        Console.WriteLine(ok ? "check passed" : "check FAILED");
        return ok ? 0 : 1;
    }

    /// <summary>The engine and the flat pass must tell the same pairs at every step, at every ball count.</summary>
    internal static bool CheckFlatPass()
    {
        bool ok = true;
        Console.WriteLine($"engine against the flat pass, {Steps} steps: contacts and (piece, ball) pairs step by step");
        foreach (int balls in new[] { 100, 1000, 10000, 100000 })
        {
            var engine = new EngineBoard(balls) { Summing = true };
            var flat = new FlatPass(balls) { Summing = true };
            int differing = 0;
            for (int i = 0; i < Steps; i++)
            {
                engine.Step();
                flat.Step();
                if (engine.Reports != flat.Reports || engine.Checksum != flat.Checksum) differing++;
            }
            Console.WriteLine($"{balls,7} balls: engine {engine.Reports} contacts, flat pass {flat.Reports}, steps that differ {differing}");
            if (differing > 0 || engine.Reports == 0) ok = false;
        }
        return ok;
    }

    private static double BytesPerStep(Action step)
    {
        // settle first: buffers grow to their working size in the early steps
        for (int i = 0; i < 500; i++) step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < AllocationSteps; i++) step();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocationSteps;
    }
}
