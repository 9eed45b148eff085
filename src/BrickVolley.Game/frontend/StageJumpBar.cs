using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Scenes;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// Ways round a long stage list: to the first stage, back or on by a hundred, to the current stage and to
/// the last, from the buttons of the bottom bar or from Home, PageUp, PageDown and End. The list glides there.
/// </summary>
public sealed class StageJumpBar : GameComponent
{
    public const int Step = 100;

    public SelectStagePanel panel = null!;

    /// <summary>Makes the bar's buttons under <paramref name="parent"/>.</summary>
    public static StageJumpBar Build(World w, GameObject parent, SelectStagePanel panel)
    {
        var bar = Ui.Node(w, "JumpBar", parent);
        var jump = bar.AddComponent<StageJumpBar>();
        jump.panel = panel;
        var soft = new Color4(1, 1, 1, 0.16f);
        (string Name, string Caption, Action Go)[] buttons =
        {
            ("FirstBtn", "FIRST", jump.First), ("BackHundredBtn", "-" + Step, jump.BackHundred), ("CurrentBtn", "NOW", jump.Current),
            ("OnHundredBtn", "+" + Step, jump.OnHundred), ("LastBtn", "LAST", jump.Last),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = Ui.TextButton(w, buttons[i].Name, bar, buttons[i].Caption, -188 + 94 * i, 0, 86, 52, i == 2 ? Ui.Accent : soft, buttons[i].Go);
            if (i != 2) b.FindChild("caption")!.GetComponent<Label>()!.Color = Ui.Paper;
        }
        return jump;
    }

    /// <summary>Where a press of the current-stage button goes: the stage to play, or the last when all are cleared.</summary>
    public int CurrentTarget => panel.CurrentStage > 0 ? panel.CurrentStage : Vars.maxStage;

    public void First() => GoTo(1);
    public void Last() => GoTo(Vars.maxStage);
    public void Current() => GoTo(CurrentTarget);
    public void BackHundred() => GoTo(Aimed - Step);
    public void OnHundred() => GoTo(Aimed + Step);

    /// <summary>The stage the list is at, or gliding to: a second press goes on from where the first one goes.</summary>
    private int Aimed
    {
        get
        {
            var list = panel.spring;
            float offset = list.springOn ? Math.Clamp(list.springTarget, 0, Math.Max(0, list.maxOffset)) : list.Offset;
            return Math.Clamp((int)((offset + 20) / 170) * 4 + 1, 1, Math.Max(1, Vars.maxStage));
        }
    }

    private void GoTo(int stage)
    {
        stage = Math.Clamp(stage, 1, Math.Max(1, Vars.maxStage));
        Sound.Sfx.Play(World, "snd_btn", 1);
        // the last row goes up to the end of the list, clear of the bottom bar
        float target = stage > Vars.maxStage - 4 ? panel.spring.maxOffset : panel.TargetFor(stage);
        panel.spring.ScrollTo(Math.Clamp(target, 0, Math.Max(0, panel.spring.maxOffset)));
    }

    protected override void Update()
    {
        if (Services.OverlayOpen || !World.PointerFreeFor(GameObject)) return;
        var input = World.Input;
        if (input.KeyPressed(Key.Home)) First();
        else if (input.KeyPressed(Key.End)) Last();
        else if (input.KeyPressed(Key.PageUp)) BackHundred();
        else if (input.KeyPressed(Key.PageDown)) OnHundred();
    }
}

/// <summary>A small heading in the gap over the first stage of every fifty, so a long list reads in groups.</summary>
public static class StageGroupHeaders
{
    public const int GroupSize = 50;

    public static string Heading(int first, int maxStage) => $"STAGES {first}-{Math.Min(first + GroupSize - 1, maxStage)}";

    public static void AddTo(World w, StageBtn[] stages)
    {
        for (int i = 0; i < stages.Length; i += GroupSize)
        {
            var o = Ui.LabelNode(w, "GroupHeader", stages[i].GameObject, Heading(i + 1, stages.Length), -64, 86, 19,
                new Color4(1f, 0.77f, 0.25f, 0.9f), TextAlign.Left);
            o.GameObject.Name = "GroupHeader";
        }
    }
}
