/*
 * Runs the real program against a data folder where a lock, store, settings or report path has
 * been replaced by a link, pipe, folder, oversize file or device. Every case goes through the same
 * steps: make a store with 120 coins, keep a copy of its bytes, set up one trick, run Launcher.Run
 * headless for 30 frames, then check the exit code, the messages, the report and the store. The
 * expected columns of the theory drive which checks apply, so a new Trick needs both an InlineData
 * row and a case in the switch.
 */
using BrickVolley.Desktop;
using BrickVolley.Engine;
using BrickVolley.Tests.TestKit;
using Microsoft.Data.Sqlite;
using Xunit;

namespace BrickVolley.Tests.Desktop;

/// <summary>
/// Something other than the game's own file at one of the names the game uses, or a report aimed at one
/// of them. Each case starts from a data folder whose saved progress holds 120 coins, runs the whole
/// program headless on it, and looks at what the player keeps: the progress untouched, the run going on
/// (or refused before it starts, exit 2), and a line that says what happened.
/// </summary>
public sealed class FileTrickTests : IDisposable
{
    /// <summary>
    /// The data folder is one level below this root, so the report and the notes lie beside it and
    /// not among the game's own files.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("bv-trick-").FullName;
    private string Data => Path.Combine(_root, "data");
    private string Store => Paths.StoreFile(Data);

    public void Dispose()
    {
        // Microsoft.Data.Sqlite pools connections, so a disposed store can still hold its file
        // open; the pools are emptied before the folder is deleted. An IOException from the delete
        // is swallowed so that cleaning up cannot turn a passed test into a failed one.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    public enum Trick
    {
        /// <summary>
        /// The first word says whose path is tampered with (lock, store, settings or report) and
        /// the rest says what is put there or what the path is aimed at.
        /// </summary>
        LockLinkToStore, LockFolder, LockHardLinkToStore, LockPipe,
        StorePipe, SettingsPipe, SettingsLinkToZero, SettingsLinkToRandom, SettingsOversize, SettingsFolder,
        ReportHardLinkToStore, ReportOntoProgram, ReportOntoDepsFile, ReportOntoSettings, ReportOntoWindowFile,
        ReportOntoFullDevice, ReportLinkToNotes,
    }

    /// <summary>
    /// Exit 0 with saves false means that the game ran but kept nothing, and exit 2 that it was
    /// refused. An empty "says" matches any output, so the ReportLinkToNotes row claims nothing
    /// about the messages.
    /// </summary>
    [Theory]
    //          trick                         exit  says                                         saves
    [InlineData(Trick.LockLinkToStore,        0,    "is a link; the game does not write through", false)]
    [InlineData(Trick.LockFolder,             0,    "brickvolley.lock is a folder",               false)]
    [InlineData(Trick.LockHardLinkToStore,    0,    "has another name as well",                   false)]
    [InlineData(Trick.LockPipe,               0,    "is not a regular file",                      false)]
    [InlineData(Trick.StorePipe,              0,    "the save file is not a regular file",        false)]
    [InlineData(Trick.SettingsPipe,           0,    "is not read: it is not a regular file",      true)]
    [InlineData(Trick.SettingsLinkToZero,     0,    "is not read: it is not a regular file",      true)]
    [InlineData(Trick.SettingsLinkToRandom,   0,    "is not read: it is not a regular file",      true)]
    [InlineData(Trick.SettingsOversize,       0,    "is not read: it is larger than 64 KB",       true)]
    [InlineData(Trick.SettingsFolder,         0,    "is not read: it is a folder",                true)]
    [InlineData(Trick.ReportHardLinkToStore,  2,    "is the saved progress (the same file",       false)]
    [InlineData(Trick.ReportOntoProgram,      2,    "in the folder the game is installed in",     false)]
    [InlineData(Trick.ReportOntoDepsFile,     2,    "in the folder the game is installed in",     false)]
    [InlineData(Trick.ReportOntoSettings,     2,    "is the game's settings",                     false)]
    [InlineData(Trick.ReportOntoWindowFile,   2,    "is the game's remembered window",            false)]
    [InlineData(Trick.ReportOntoFullDevice,   2,    "/dev/full is not a regular file",            false)]
    [InlineData(Trick.ReportLinkToNotes,      0,    "",                                           true)]
    public void A_file_trick_never_costs_the_saved_progress(Trick trick, int exit, string says, bool saves)
    {
        Directory.CreateDirectory(Data);
        using (var healthy = new SqliteKeyValueStore(Store)) healthy.SetInt("coin", 120);
        // Closes the pooled connection first, so that the snapshot is of a file this process no
        // longer has open and the StorePipe case can move it.
        SqliteConnection.ClearAllPools();
        byte[] storeBytes = File.ReadAllBytes(Store);
        string report = Path.Combine(_root, "r.json");
        string notes = Path.Combine(_root, "notes.txt");
        string settings = Path.Combine(Data, BrickVolley.Game.Platform.LinkSettings.FileName);
        string lockFile = Paths.LockFile(Data);
        // Set only by the two cases that aim the report at an installed file; for the others it
        // stays null and the byte comparison at the end is skipped.
        string? program = null;
        switch (trick)
        {
            case Trick.LockLinkToStore: File.CreateSymbolicLink(lockFile, Store); break;
            case Trick.LockFolder: Directory.CreateDirectory(lockFile); break;
            // The helper's result is asserted to be 0, so a link that could not be made fails here
            // instead of letting the case run without its trick.
            case Trick.LockHardLinkToStore: Assert.Equal(0, TestFiles.MakeHardLink(Store, lockFile)); break;
            case Trick.LockPipe: Assert.Equal(0, TestFiles.MakePipe(lockFile)); break;
            case Trick.StorePipe:
                // The pipe needs the store's name, so the real store waits under ".kept" and is
                // put back after the run for the shared checks.
                File.Move(Store, Store + ".kept");
                Assert.Equal(0, TestFiles.MakePipe(Store));
                break;
            case Trick.SettingsPipe: Assert.Equal(0, TestFiles.MakePipe(settings)); break;
            case Trick.SettingsLinkToZero: File.CreateSymbolicLink(settings, "/dev/zero"); break;
            case Trick.SettingsLinkToRandom: File.CreateSymbolicLink(settings, "/dev/urandom"); break;
            // Apart from its size this is well-formed JSON: the padding alone is four times the
            // cap, so size is the reason left for refusing it.
            case Trick.SettingsOversize: File.WriteAllText(settings, "{ \"pad\": \"" + new string(' ', 4 * SafeFile.SmallFileCap) + "\" }"); break;
            case Trick.SettingsFolder: Directory.CreateDirectory(settings); break;
            case Trick.ReportHardLinkToStore: Assert.Equal(0, TestFiles.MakeHardLink(Store, report)); break;
            case Trick.ReportOntoProgram: report = program = Path.Combine(Paths.InstallDir, "BrickVolley.dll"); break;
            case Trick.ReportOntoDepsFile: report = program = Directory.GetFiles(Paths.InstallDir, "*.deps.json")[0]; break;
            // The settings file must exist with known content before the run, because the last
            // checks compare it with "{}".
            case Trick.ReportOntoSettings: report = settings; File.WriteAllText(settings, "{}"); break;
            case Trick.ReportOntoWindowFile: report = Path.Combine(Data, WindowGeometry.FileName); break;
            case Trick.ReportOntoFullDevice: report = "/dev/full"; break;
            case Trick.ReportLinkToNotes:
                File.WriteAllText(notes, "my notes");
                File.CreateSymbolicLink(report, notes);
                break;
        }
        // Read before the run, since afterwards there would be nothing to compare an overwritten
        // program file with.
        byte[]? programBytes = program != null ? File.ReadAllBytes(program) : null;

        var error = new StringWriter();
        var args = new[] { "--headless", "--scene", "TITLE", "--frames", "30", "--data-dir", Data, "--report", report };
        // a pipe that is waited on would hang here: the run must end on its own
        var run = Task.Run(() => Launcher.Run(args, new StringWriter(), error));
        // Opening a pipe that has no other end can block for good, so the run is on its own task
        // and gets 60 seconds; a run that hangs then fails with the trick's name.
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), $"{trick}: the run did not end");
        var logPath = Paths.LogFile(Data);
        // A message may go to stderr or to the log, and a refused run may leave no log at all, so
        // both are joined and a missing log counts as empty.
        string told = error + (File.Exists(logPath) ? File.ReadAllText(logPath) : "");

        Assert.True(exit == run.Result, $"{trick}: exit {run.Result}: {told}");
        Assert.Contains(says, told);
        // .NET stack trace lines begin with "   at ", so this demands a plain message rather than
        // a dumped exception.
        Assert.DoesNotContain("   at ", told);
        if (exit == 0 && !saves) Assert.Contains("brickvolley: Progress cannot be saved", error.ToString()); // no screen: told on stderr
        // The report must agree with what really happened: "persistent" is true exactly in the
        // rows where the run saves.
        if (exit == 0) Assert.Contains($"\"persistent\": {(saves ? "true" : "false")}", ReportText(report));

        if (trick == Trick.StorePipe)
        {
            Assert.Equal(FileKind.Special, SafeFile.Look(Store).Kind); // left where it was, never read
            // The pipe has to go before the kept store can take its name back; the checks below
            // then open the real file, as in the other cases.
            File.Delete(Store);
            File.Move(Store + ".kept", Store);
        }
        SqliteConnection.ClearAllPools();
        // Opened with a reason that blocks writing, because the file's bytes are compared further
        // down and this look must not be what changes them.
        using (var after = new SqliteKeyValueStore(Store, new SqliteStoreOptions { WriteBlockedBecause = "only looking" }))
        {
            Assert.Equal(120, after.GetInt("coin"));
            // a run that saves sets its first-run keys beside the coins; one that saves nothing adds none
            Assert.Equal(saves, after.HasKey("firstUndo"));
        }
        // Only rows that save nothing can ask for identical bytes; a saving run adds keys to the
        // file, so there just the coins and the new key are checked.
        if (!saves) Assert.Equal(storeBytes, File.ReadAllBytes(Store));
        if (programBytes != null) Assert.Equal(programBytes, File.ReadAllBytes(program!));
        if (trick == Trick.ReportOntoSettings) Assert.Equal("{}", File.ReadAllText(settings));
        if (trick == Trick.ReportLinkToNotes)
        {
            Assert.Equal("my notes", File.ReadAllText(notes)); // the link was replaced, not written through
            // Looked at without following links: otherwise a link that was still in place would
            // pass as the regular file it points to.
            Assert.Equal(FileKind.Regular, SafeFile.Look(report, followLinks: false).Kind);
        }
    }

    /// <summary>
    /// Gives an empty string for anything but a regular file, so the caller's Contains check fails
    /// with a readable message instead of the read blocking on a pipe or device.
    /// </summary>
    private static string ReportText(string path) =>
        SafeFile.Look(path).Kind == FileKind.Regular && !path.EndsWith(".dll", StringComparison.Ordinal) ? File.ReadAllText(path) : "";
}
