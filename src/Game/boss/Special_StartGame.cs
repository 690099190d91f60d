using System.Collections;

namespace PastryMatch;

/// <summary>
/// The boss level's start panel: half a second after the scene opens it stops game time, and its
/// button starts the run with time held at normal speed from then on.
/// </summary>
public sealed class Special_StartGame : Behaviour
{
    public Animator? animFadePanel;
    public GameObject? mainCamera;
    public GameObject? followCamera;
    public GameObject? UICamera;
    public TimeScaleController? timeScaleController;

    protected override void Start()
    {
        GetComponent<Animator>()?.SetBool("Start", true);
        timeScaleController = FindObjectOfType<TimeScaleController>();
        StartCoroutine(PauseCo());
    }

    private IEnumerator PauseCo()
    {
        yield return new WaitForSeconds(0.5f);
        Time.timeScale = 0f;
    }

    public void StartGame()
    {
        GetComponent<Animator>()?.SetBool("Out", true);
        animFadePanel?.SetBool("StartGame_Bool", true);
        if (timeScaleController != null) timeScaleController.isTimeOk = true;
        mainCamera?.SetActive(true);
        followCamera?.SetActive(true);
        UICamera?.SetActive(false);
        // The keys go to the runner at once, not after the panel has gone.
        Input.focus.GiveToRegion();
    }
}
