using BrickVolley.Game.Playfield;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

public abstract partial class PlayfieldController
{
    /// <summary>The theme button: the next colour theme, at once and for every later game.</summary>
    public void changeDay()
    {
        Sfx.Play(World, "snd_btn", 1);
        Vars.colorNum += 1;
        if (Vars.colorNum >= ColorManager.ThemeCount) Vars.colorNum = 0;
        World.Store.SetInt(SavedKeys.colorNum, Vars.colorNum);
        ColorManager.makeColor();
        foreach (var o in brickArr)
            if (o.IsAlive) o.GetComponent<BRICK>()?.setColor();
        if (SpriteOf(ballPos) is { } launcher) launcher.Color = ColorManager.BallColor;
        foreach (var ball in ballList)
            if (ball.sprite != null) ball.sprite.Color = ColorManager.BallColor;
    }

    public void setDay() { }
}
