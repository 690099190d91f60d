namespace PastryMatch;

/// <summary>
/// The keyboard's and gamepad's trigger for the shoot control it sits on: Space, or the pad's west or
/// north button or right trigger; not while a panel's button has the keys, nor while time is held.
/// </summary>
public sealed class ShootKey : Behaviour
{
    private KeyRegion? _keys;

    protected override void Start() => _keys = FindObjectOfType<KeyRegion>();

    protected override void Update()
    {
        if (!PlayerController.KeysHere(_keys) || Time.timeScale == 0f) return; // no shot saved up while time is held
        var input = Input;
        if (input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.West) || input.GetPadButtonDown(PadButton.North) || input.GetPadButtonDown(PadButton.RightTrigger))
            GetComponent<ShootController>()?.Shoot();
    }
}
