using System.Collections;

namespace Underglow.Engine;

/// <summary>
/// A component with game logic. The engine calls its handlers in a fixed order: Awake (first time the
/// object is active), OnEnable, Start (before its first frame), then every frame FixedUpdate/Update/LateUpdate,
/// and OnDisable/OnDestroy at the end. Authored references are public fields set by scene builders.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledFlag = true;
    internal bool awoken, started, registered, startQueued;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            Runtime.Current.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && !destroyed && gameObject.activeInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }

    public virtual void OnPointerEnter(PointerEventData e) { }
    public virtual void OnPointerOver(PointerEventData e) { }
    public virtual void OnPointerExit(PointerEventData e) { }
    public virtual void OnPointerDown(PointerEventData e) { }
    public virtual void OnPointerUp(PointerEventData e) { }

    /// <summary>Image-effect hook on a camera's object: draw <paramref name="source"/> into <paramref name="destination"/>.</summary>
    public virtual void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination);

    /// <summary>Runs an iterator across frames; the first step runs at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? c) { if (c != null) Runtime.Current.StopCoroutine(c); }

    public void StopAllCoroutines() => Runtime.Current.StopCoroutines(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, unless the object goes inactive first.</summary>
    public Coroutine Invoke(Action action, float seconds) => StartCoroutine(InvokeLater(action, seconds));

    static IEnumerator InvokeLater(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    public static void print(object message) => Log.Info(message?.ToString() ?? "null");
}
