namespace Underglow.Game;

// Selectors choose which one of an object's looping animations plays; the controller has one state per
// parameter "anim1" … "anim5", entered while its parameter is true. Before the first selection the controller
// is disabled, so the object rests in its authored pose. Lower-case names are the game's names for these parts.
#pragma warning disable CS8981

/// <summary>Two-animation selector.</summary>
public sealed class anim : Behaviour
{
    public Animator animator = null!;
    public bool anim1, anim2;

    public override void Start() { animator.enabled = false; anim1 = anim2 = false; }
    public void Anim1() { animator.enabled = true; anim1 = true; anim2 = false; }
    public void Anim2() { animator.enabled = true; anim1 = false; anim2 = true; }
    public override void FixedUpdate() => AnimationSelection.Drive(animator, stackalloc[] { anim1, anim2 });
}

/// <summary>Three-animation selector.</summary>
public sealed class anima3 : Behaviour
{
    public Animator animator = null!;
    public bool anim1, anim2, anim3;

    public override void Start() { animator.enabled = false; anim1 = anim2 = anim3 = false; }
    public void Anim1() => Select(1);
    public void Anim2() => Select(2);
    public void Anim3() => Select(3);
    public override void FixedUpdate() => AnimationSelection.Drive(animator, stackalloc[] { anim1, anim2, anim3 });

    void Select(int k) { animator.enabled = true; anim1 = k == 1; anim2 = k == 2; anim3 = k == 3; }
}

/// <summary>Four-animation selector.</summary>
public sealed class anima4 : Behaviour
{
    public Animator animator = null!;
    public bool anim1, anim2, anim3, anim4;

    public override void Start() { animator.enabled = false; anim1 = anim2 = anim3 = anim4 = false; }
    public void Anim1() => Select(1);
    public void Anim2() => Select(2);
    public void Anim3() => Select(3);
    public void Anim4() => Select(4);
    public override void FixedUpdate() => AnimationSelection.Drive(animator, stackalloc[] { anim1, anim2, anim3, anim4 });

    void Select(int k) { animator.enabled = true; anim1 = k == 1; anim2 = k == 2; anim3 = k == 3; anim4 = k == 4; }
}

/// <summary>Five-animation selector.</summary>
public sealed class anima5 : Behaviour
{
    public Animator animator = null!;
    public bool anim1, anim2, anim3, anim4, anim5;

    public override void Start() { animator.enabled = false; anim1 = anim2 = anim3 = anim4 = anim5 = false; }
    public void Anim1() => Select(1);
    public void Anim2() => Select(2);
    public void Anim3() => Select(3);
    public void Anim4() => Select(4);
    public void Anim5() => Select(5);
    public override void FixedUpdate() => AnimationSelection.Drive(animator, stackalloc[] { anim1, anim2, anim3, anim4, anim5 });

    void Select(int k) { animator.enabled = true; anim1 = k == 1; anim2 = k == 2; anim3 = k == 3; anim4 = k == 4; anim5 = k == 5; }
}

#pragma warning restore CS8981

static class AnimationSelection
{
    static readonly string[] Names = { "anim1", "anim2", "anim3", "anim4", "anim5" };

    /// <summary>Hands the selected flag to the controller's parameters; with nothing selected they are left alone.</summary>
    public static void Drive(Animator animator, ReadOnlySpan<bool> flags)
    {
        int selected = flags.IndexOf(true);
        if (selected < 0) return;
        for (int i = 0; i < flags.Length; i++) animator.SetBool(Names[i], i == selected);
    }

    /// <summary>Disables each controller in order; a missing one stops the rest, as any missing reference does.</summary>
    public static void Freeze(params Animator[] animators)
    {
        foreach (var a in animators) a.enabled = false;
    }
}

/// <summary>Freezes an animation in its current pose.</summary>
public sealed class Deactive_Animator : Behaviour
{
    public Animator animator = null!;

    public void Deactive() => animator.enabled = false;
}

/// <summary>Freezes four animations in their current pose.</summary>
public sealed class Deactive_Animator_4 : Behaviour
{
    public Animator animator = null!, animator1 = null!, animator2 = null!, animator3 = null!;

    public void Deactive() => AnimationSelection.Freeze(animator, animator1, animator2, animator3);
}

/// <summary>Freezes six animations in their current pose.</summary>
public sealed class Deactive_Animator_6 : Behaviour
{
    public Animator animator = null!, animator1 = null!, animator2 = null!, animator3 = null!, animator4 = null!, animator5 = null!;

    public void Deactive() => AnimationSelection.Freeze(animator, animator1, animator2, animator3, animator4, animator5);
}

/// <summary>Freezes seven animations in their current pose.</summary>
public sealed class Deactive_Animator_7 : Behaviour
{
    public Animator animator = null!, animator1 = null!, animator2 = null!, animator3 = null!, animator4 = null!, animator5 = null!, animator6 = null!;

    public void Deactive() => AnimationSelection.Freeze(animator, animator1, animator2, animator3, animator4, animator5, animator6);
}
