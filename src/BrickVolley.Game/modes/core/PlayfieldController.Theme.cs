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
        Board.Recolour();
        Volley.Recolour();
    }

    public void setDay() { }
}
