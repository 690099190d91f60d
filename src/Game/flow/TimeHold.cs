namespace PastryMatch;

/// <summary>
/// Holds a level's game time still while a panel is up and gives it back exactly as it was. The
/// level's time controller puts normal speed back every frame once play has begun, so it is held off
/// too and given back its own state afterwards.
/// </summary>
internal sealed class TimeHold
{
    private float _savedTimeScale = 1f;
    private bool _savedTimeOk;
    private TimeScaleController? _controller;
    private bool _holding;

    public bool Holding => _holding;

    public void Freeze(Component owner)
    {
        if (_holding) return;
        _holding = true;
        _controller = owner.FindObjectOfType<TimeScaleController>();
        _savedTimeOk = _controller != null && _controller.isTimeOk;
        if (_controller != null) _controller.isTimeOk = false;
        _savedTimeScale = owner.Time.timeScale;
        owner.Time.timeScale = 0f;
        // Time standing still is part of the play: a recording notes where it began and ended.
        ReplayRecorder.Of(owner.Runtime)?.Note(ReplayEventKind.pause);
    }

    public void Release(Component owner)
    {
        if (!_holding) return;
        _holding = false;
        ReplayRecorder.Of(owner.Runtime)?.Note(ReplayEventKind.resume);
        owner.Time.timeScale = _savedTimeScale;
        if (_controller.Exists()) _controller.isTimeOk = _savedTimeOk;
        _controller = null;
    }
}
