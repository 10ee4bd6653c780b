namespace Underglow.Game;

/// <summary>
/// Steps through a list of skies with two keys (released), installing a working copy of the chosen one as the
/// scene's sky; the list's own materials are never changed.
/// </summary>
public sealed class SkyBoxScript : Behaviour
{
    public Material[] skyboxes = Array.Empty<Material>();
    public int m_CurrentElementIndex = -1;
    public int m_CurrentParticleIndex = -1;
    public Material[] m_CurrentElementList = Array.Empty<Material>();
    public Material? m_CurrentParticle;
    public Text? m_ParticleName;
    /// <summary>The step keys; the driving scenes pick keys that no other control uses.</summary>
    public KeyCode PreviousKey = KeyCode.Z, NextKey = KeyCode.X;

    public override void Start()
    {
        if (skyboxes.Length == 0) return;
        m_CurrentElementIndex = 0;
        m_CurrentParticleIndex = 0;
        ChangeMySkybox();
    }

    public override void Update()
    {
        if (m_CurrentElementIndex == -1 || m_CurrentParticleIndex == -1) return;
        bool step = false;
        if (Input.GetKeyUp(PreviousKey)) { m_CurrentParticleIndex--; step = true; }
        else if (Input.GetKeyUp(NextKey)) { m_CurrentParticleIndex++; step = true; }
        if (step) ChangeMySkybox();
    }

    public void ChangeMySkybox()
    {
        if (m_CurrentElementIndex == 0) m_CurrentElementList = skyboxes;
        var list = m_CurrentElementList;
        if (list.Length == 0) return;
        // Wrapped also when the index came from outside (a field set past either end), never only by one.
        int n = list.Length;
        if (m_CurrentParticleIndex >= n) m_CurrentParticleIndex = 0;
        else if (m_CurrentParticleIndex < 0) m_CurrentParticleIndex = n - 1;
        var chosen = list[m_CurrentParticleIndex];
        if (chosen == null) { Log.Warn($"{gameObject.Path}: sky {m_CurrentParticleIndex} of the list is missing"); return; }
        if (m_ParticleName != null) m_ParticleName.text = chosen.name;
        m_CurrentParticle = new Material(chosen) { name = chosen.name };
        RenderSettings.skybox = m_CurrentParticle;
    }
}
