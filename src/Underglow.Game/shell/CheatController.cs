namespace Underglow.Game;

/// <summary>
/// The hidden console: Left Control + Backslash shows a text field; a code confirmed with Return adds money,
/// erases every saved key and reopens the garage, or shows and hides the hidden menu screen. The probe phrase
/// only answers that the console works; anything else is refused. Codes compare exactly, letter case included.
/// </summary>
public sealed class CheatController : Behaviour
{
    public const string ProbePhrase = "TestPhrase :)";
    public const string ProbeAnswer = "Ok, This Works.";
    public const string Refusal = "Not Lucky :(";

    public GameObject CheatUI = null!;
    public bool Enabled = false;
    public string Cheat = "";
    public InputField CheatField = null!;
    public string CodeAddMoney = "CashRainFall";
    public int moneyToAdd = 5000;
    public int PlayerMoney = 0;
    /// <summary>The balance of a store that holds none: the garage's start money, so the code never lowers it.</summary>
    public int StartMoney = GarageScene.StartMoney;
    public string CodeEraseMemory = "WipeAllSavesNowPls";
    public string SceneToReload = "TuningScene";
    public string CodeShowMenu = "ShowMenuBack";
    public GameObject MenuCanvas = null!;
    public bool CanvasEnabled = false;

    bool focusPending;

    public override void Update()
    {
        // The console reads its keys on behalf of its field, so they still reach it while it is being typed into.
        bool chord = Input.GetKey(KeyCode.LeftControl, CheatField) && Input.GetKeyDown(KeyCode.Backslash, CheatField);
        if (chord)
        {
            Enabled = !Enabled;
            if (Enabled) focusPending = true;
        }
        if (Enabled) CheatUI.SetActive(true);
        else
        {
            CheatUI.SetActive(false);
            CheatField.text = "";
        }
        Cheat = CheatField.text;
        if (Input.GetKeyDown(KeyCode.Return, CheatField)) CheckCode();
        if (!CanvasEnabled && chord)
        {
            MenuCanvas.SetActive(true);
            CanvasEnabled = true;
        }
        // Typing goes straight into the field while the console is open (Return ends an edit, so it is refocused).
        if (Enabled && CheatUI.activeInHierarchy && (focusPending || Input.GetKeyDown(KeyCode.Return, CheatField)))
        {
            focusPending = false;
            CheatField.ActivateInputField();
        }
    }

    void CheckCode()
    {
        if (Cheat == ProbePhrase)
        {
            CheatField.text = ProbeAnswer;
        }
        else if (Cheat == CodeAddMoney)
        {
            PlayerMoney = PlayerPrefs.GetInt("Money", StartMoney);
            // Wide sum: a balance near the top of the range stays at the top rather than turning negative.
            PlayerPrefs.SetInt("Money", (int)Math.Clamp((long)PlayerMoney + moneyToAdd, int.MinValue, int.MaxValue));
            Enabled = false;
            CheatField.text = "";
        }
        else if (Cheat == CodeEraseMemory)
        {
            PlayerPrefs.DeleteAll();
            Enabled = false;
            CheatField.text = "";
            if (!string.IsNullOrEmpty(SceneToReload)) SceneManager.LoadScene(SceneToReload);
        }
        else if (Cheat == CodeShowMenu)
        {
            MenuCanvas.SetActive(!CanvasEnabled);
            CanvasEnabled = !CanvasEnabled;
        }
        else
        {
            CheatField.text = Refusal;
        }
    }
}
