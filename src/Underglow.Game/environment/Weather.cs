using System.Collections;

namespace Underglow.Game;

/// <summary>
/// Rain that comes and goes at random: every <see cref="FadeTime"/> seconds of game time a coin toss between rain
/// (a fresh intensity of 150–299 drops a second, rain sound looping) and dry weather. The rain object hovers at a
/// fixed world offset from the main camera, so rain falls round the viewer wherever the car goes.
/// </summary>
public sealed class Weather : Behaviour
{
    public Camera? cam;
    public Vector3 offset = new(0f, 9f, 0f);
    public ParticleSystem particles = null!;
    public AudioSource source = null!;
    public float FadeTime = 3f;
    public bool IsRaining;
    /// <summary>Drops the emitter makes per unit of tossed intensity (the toss gives 150–299); 1 takes it as drops a second.</summary>
    public float RateScale = 1f;

    public override void Start() => StartCoroutine(ChangeWeather(null));

    /// <summary>Rain (or dry weather) from now on, until the toss <see cref="FadeTime"/> from now.</summary>
    public void SetRaining(bool raining)
    {
        StopAllCoroutines();
        StartCoroutine(ChangeWeather(raining));
    }

    IEnumerator ChangeWeather(bool? first)
    {
        while (true)
        {
            IsRaining = first ?? Random.Range(0, 2) == 1;
            first = null;
            if (IsRaining)
            {
                particles.loop = true;
                particles.rateOverTime = Random.Range(150, 300) * RateScale;
                particles.Play();
                source.loop = true;
                source.Play();
            }
            else
            {
                particles.loop = false;
                particles.rateOverTime = 0f;
                particles.Stop();
                source.loop = false;
                source.Stop();
            }
            yield return new WaitForSeconds(FadeTime);
        }
    }

    public override void Update()
    {
        // The main camera changes when the player switches views; looking it up costs a walk of the scene, so
        // only when the one we had is no longer the one drawing.
        if (cam == null || !cam.isActiveAndEnabled) cam = Camera.main;
        if (cam == null) return;
        transform.position = cam.transform.position + offset;
    }
}
