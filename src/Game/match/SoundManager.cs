namespace PastryMatch;

/// <summary>Plays one of the clearing sounds, picked at random so a long chain does not drone.</summary>
public sealed class SoundManager : Behaviour
{
    public AudioSource[] destroyNoise = Array.Empty<AudioSource>();

    public void PlayRandomDestroyNoise()
    {
        if (destroyNoise.Length == 0) return;
        int i = Random.Range(0, destroyNoise.Length);
        destroyNoise[i].Play();
    }
}
