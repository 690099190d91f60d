namespace PastryMatch;

/// <summary>
/// Plays the clearing sound. With a chime per chain link the sound climbs the scale as a chain goes
/// on (link 1, 2, 3 …), which tells the player the chain is paying more; without one it picks one of
/// <see cref="destroyNoise"/> at random so a long chain does not drone.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public AudioSource[] destroyNoise = Array.Empty<AudioSource>();

    /// <summary>The chime of each chain link, link 1 first; the last one serves every longer chain.</summary>
    public AudioSource[] chainNoise = Array.Empty<AudioSource>();

    private Board? _board;
    private int _lastFrame = -1;
    private AudioSource? _lastSource;

    public void PlayRandomDestroyNoise()
    {
        // The random pick is drawn even when the chain chime is used: the board's later draws (refills,
        // fortunes) then come out the same whichever sound plays, so a seeded game replays exactly.
        AudioSource? source = destroyNoise.Length > 0 ? destroyNoise[Random.Range(0, destroyNoise.Length)] : null;
        if (chainNoise.Length > 0)
        {
            if (!_board.Exists()) _board = FindObjectOfType<Board>();
            int link = _board != null ? _board.streakValue : 1;
            source = chainNoise[Math.Clamp(link - 1, 0, chainNoise.Length - 1)];
        }
        if (source == null) return;
        // Every piece of a clearing reports in the same frame; one chime per frame is the chord, more is only louder.
        if (source == _lastSource && Time.frameCount == _lastFrame) return;
        _lastSource = source;
        _lastFrame = Time.frameCount;
        source.Play();
    }
}
