/*
 * Fills a temporary folder with one good stage, several damaged ones and files that are no stages,
 * hands it to the world as its StageShelf and works the panel against it. The constructor and
 * Dispose run around each test, so neither test sees what the other saved. One test follows a
 * stage from the list into play and back with its star; the other brings a stage in through the
 * clipboard.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Making;

/// <summary>My stages: a folder holding good stages beside damaged files, listed in the stage list's own tab.</summary>
public sealed class MyStagesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bv-stages-").FullName;
    private readonly Harness _h = Harness.Bare(540, 960);

    /// <summary>One brick of one hit point straight above the launcher: a volley straight up clears it.</summary>
    private static readonly string OneBrick = LevelText.Of(1, 5, LevelText.Row((5, 1001)));

    public MyStagesTests()
    {
        File.WriteAllText(Path.Combine(_dir, "stage-1.txt"), OneBrick);
        File.WriteAllText(Path.Combine(_dir, "stage-2.txt"), "this is not a level\n");
        File.WriteAllText(Path.Combine(_dir, "stage-3.txt"), "{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n1001,x,\n");
        // This one can be read, but its only row is empty, so it is turned down for having nothing
        // to clear.
        File.WriteAllText(Path.Combine(_dir, "stage-5.txt"), "{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n0,\n");
        // Checked here so that a pipe that could not be made fails the setup and not the listing.
        Assert.Equal(0, TestFiles.MakePipe(Path.Combine(_dir, "stage-4.txt")));
        File.WriteAllText(Path.Combine(_dir, "notes.md"), "not a stage");
        // Holds a good level, so only its name keeps it out of the list.
        File.WriteAllText(Path.Combine(_dir, "Not A Name.txt"), OneBrick);
        // Must come before the panel is opened, since the panel lists whatever shelf the world
        // holds.
        _h.World.SetSlot(new StageShelf(_dir));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Looked up at each use because the first test loads the STAGE scene twice.
    /// </summary>
    private MyStagesPanel Panel => _h.World.Find("MyStages")!.GetComponent<MyStagesPanel>()!;

    [Fact]
    public void Damaged_files_are_listed_as_damaged_and_a_good_stage_plays_and_keeps_its_stars()
    {
        var entries = StageShelf.Of(_h.World).List(_h.World);
        // The order is by name, not by time of writing; the row numbers below depend on it.
        Assert.Equal(new[] { "stage-1", "stage-2", "stage-3", "stage-4", "stage-5" }, entries.Select(e => e.Name));
        Assert.False(entries[0].Damaged);
        Assert.Contains("line 1", entries[1].Damage);
        Assert.Contains("line 3", entries[2].Damage);
        Assert.Contains("not a regular file", entries[3].Damage); // a pipe in the folder is never read from
        Assert.Contains("no piece to clear", entries[4].Damage);

        _h.World.LoadSceneNow("STAGE");
        _h.Frames(2);
        Panel.open();
        _h.Frames(1);
        Assert.True(Panel.rows[0].Play.ActiveSelf);
        Assert.False(Panel.rows[1].Play.ActiveSelf);
        Assert.StartsWith("DAMAGED", Panel.rows[1].Note.Text);
        // Row 3 is stage-4, the pipe.
        Assert.False(Panel.rows[3].Edit.ActiveSelf);

        Panel.PlayRow(0);
        _h.Frames(3); // the pointer is held back from a new scene until it has been up for a frame in it
        Assert.Equal("GAME", _h.World.CurrentScene);
        Assert.Equal("STAGE-1", _h.Heading);
        _h.RunUntil(() => _h.Gm.CanAim);
        _h.Fire(90);
        // Stars of an own stage are stored under its name, apart from the numbered stages'
        // starArr.
        _h.RunUntil(() => _h.Store.GetInt(StageShelf.StarKeyPrefix + "stage-1") > 0);
        Assert.Equal(0, _h.Game.Vars.starArr.Sum()); // no stage of the list was cleared
        _h.RunUntil(() => _h.Gm.result_star!.ActiveSelf);
        Assert.Equal("STAGE-1", _h.Gm.gameResultTxt!.Text.Replace(" ", ""));

        _h.Gm.home();
        _h.RunUntil(() => _h.World.CurrentScene == "STAGE");
        _h.Frames(1);
        Panel.open();
        _h.Frames(1);
        Assert.True(Panel.rows[0].Stars.GameObject.ActiveSelf);
        Assert.Equal("star_1", Panel.rows[0].Stars.SpriteName);
    }

    [Fact]
    public void A_pasted_code_is_played_saved_or_refused_with_what_is_wrong()
    {
        var window = (BrickVolley.Game.Platform.NoWindow)_h.Game.Services.Window;
        _h.World.LoadSceneNow("STAGE");
        _h.Frames(2);
        Panel.open();
        Panel.openCode();

        window.Clipboard = "BV1" + new string('A', 10);
        Panel.paste();
        Panel.playCode();
        // A refused code must leave the scene as it was.
        Assert.Equal("STAGE", _h.World.CurrentScene);
        Assert.Contains("DAMAGED", Panel.codeMessage.Text);

        window.Clipboard = "  " + ShareCode.Encode(Level.Parse(OneBrick)) + "\n"; // as it comes out of a message
        Panel.paste();
        Panel.saveCode();
        // Numbers 1 to 5 are taken, by damaged files too, so the new stage gets 6 and overwrites
        // none of them.
        Assert.StartsWith("SAVED AS STAGE-6", Panel.codeMessage.Text);
        // Encoding, pasting and saving give back the level text unchanged.
        Assert.Equal(OneBrick, File.ReadAllText(Path.Combine(_dir, "stage-6.txt")));
        Panel.playCode();
        _h.Frames(2);
        Assert.Equal("GAME", _h.World.CurrentScene);
        // Played from the code and not from the saved file, hence not STAGE-6.
        Assert.Equal("SHAREDSTAGE", _h.Heading);
    }
}
