namespace PastryMatch;

/// <summary>
/// Holding the mouse (or a finger) on the left or right half of the screen steers the runner like
/// the arrow keys. A press that begins on the UI or on the shoot or jump control does not steer.
/// </summary>
public sealed class TouchSteering : Behaviour
{
    private bool _steering;

    protected override void Update()
    {
        var input = Input;
        var at = input.mousePosition;
        if (input.GetMouseButtonDown(0))
        {
            var hit = input.UiHit(at) != null ? null : input.WorldHit(at);
            _steering = input.UiHit(at) == null && (hit == null || (hit.GetComponent<ShootController>() == null && hit.GetComponent<HopControl>() == null));
        }
        if (!input.GetMouseButton(0)) _steering = false;
        float axis = _steering ? (at.X < Runtime.Screen.width / 2f ? -1f : 1f) : 0f;
        input.SetVirtualAxis("Horizontal", axis);
    }

    protected override void OnDisable() => Input.SetVirtualAxis("Horizontal", 0f);
}
