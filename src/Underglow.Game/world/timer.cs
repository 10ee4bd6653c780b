namespace Underglow.Game;

/// <summary>Counts down and then opens another scene.</summary>
// The lower-case name is the one the scenes know this behaviour by.
#pragma warning disable CS8981
public sealed class timer : Behaviour
#pragma warning restore CS8981
{
    public float Countdown = 10f;
    public string LoadLevel = "";

    bool done;

    public override void Update()
    {
        if (done) return;
        Countdown -= Time.deltaTime;
        if (Countdown > 0f) return;
        done = true;
        // An unnamed or unknown scene would end the current one with nothing to show: stay, and say why.
        if (LoadLevel.Length == 0 || SceneManager.IndexOf(LoadLevel) < 0)
        {
            Log.Warn($"{gameObject.Path}: countdown ended but scene \"{LoadLevel}\" does not exist; staying here");
            return;
        }
        SceneManager.LoadScene(LoadLevel);
    }
}
