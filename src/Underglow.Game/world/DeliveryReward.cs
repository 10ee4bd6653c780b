namespace Underglow.Game;

/// <summary>
/// Pays for each trailer brought to the delivery point on its object: the reward goes into the stored balance at
/// once, a short message shows on screen and a chime plays. One trailer pays once per arrival, however many of its
/// colliders enter together.
/// </summary>
public sealed class DeliveryReward : Behaviour
{
    public int reward = 1500;
    public Text? message;
    public GameObject? messageRoot;
    public AudioSource? chime;
    public float messageSeconds = 4f;

    public int Deliveries { get; private set; }

    TargetTrailerPoint? point;
    GameObject? lastTrailer;
    float lastTime = float.NegativeInfinity, hideAt;

    public override void Awake()
    {
        point = GetComponent<TargetTrailerPoint>();
        if (point == null) { Log.Warn($"{gameObject.Path} [DeliveryReward] has no delivery point on its object"); return; }
        point.Delivered += Pay;
    }

    public override void OnDestroy()
    {
        if (point != null) point.Delivered -= Pay;
    }

    void Pay(GameObject trailer)
    {
        if (trailer == lastTrailer && Time.time - lastTime < 1f) return;
        lastTrailer = trailer;
        lastTime = Time.time;
        long sum = (long)PlayerPrefs.GetInt(Keys.Money, GarageScene.StartMoney) + Math.Max(0, reward);
        int money = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        PlayerPrefs.SetInt(Keys.Money, money);
        Deliveries++;
        if (message != null) message.text = $"Delivered! +{Math.Max(0, reward)} $";
        messageRoot?.SetActive(true);
        hideAt = Time.time + messageSeconds;
        chime?.Play();
    }

    public override void Update()
    {
        if (messageRoot != null && messageRoot.activeSelf && Time.time >= hideAt) messageRoot.SetActive(false);
    }
}
