namespace BrickVolley.Engine;

/// <summary>Something that finishes at the end of the fixed step what contacts during the step changed.</summary>
public interface IStepEnd
{
    void OnStepEnd();
}
