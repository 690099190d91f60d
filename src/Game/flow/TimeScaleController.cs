namespace PastryMatch;

/// <summary>Once play has started, keeps the game's time running at normal speed every frame.</summary>
public sealed class TimeScaleController : Behaviour
{
    public bool isTimeOk;

    protected override bool IsIdle => !isTimeOk || Time.timeScale == 1f;

    protected override void Update()
    {
        if (isTimeOk) Time.timeScale = 1f;
    }
}
