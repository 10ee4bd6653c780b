namespace Underglow.Game;

/// <summary>
/// An explosive: the car's tagged collider entering the volume sets it off (sound and effect, again on every
/// further entry) and removes <see cref="OBj"/> <see cref="lifetime"/> seconds later.
/// </summary>
public sealed class ExploOnCollision : Behaviour
{
    public GameObject OBj = null!;
    public float lifetime = 3f;
    public AudioSource zvuk = null!;
    public ParticleSystem ExploEffects = null!;

    public override void OnTriggerEnter(Collider other)
    {
        if (!PlayerTag.OnCollider(other)) return;
        Destroy(OBj, lifetime);
        zvuk.Play();
        ExploEffects.Play();
        // Our one-shot effects emit in bursts (the burst sits on the effect's root): playing the emitter fires it.
        ExploEffects.GetComponentInParent<ParticleBurst>()?.Fire();
    }
}
