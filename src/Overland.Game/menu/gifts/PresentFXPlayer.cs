namespace Overland;

/// <summary>
/// Plays the gift box's particle effects at the moments its animation names (events calling
/// these operations by name): a copy of each effect of the set is made a child of the box, turned
/// with it, put at its offset and played, then removed once it has played out.
/// </summary>
public class PresentFXPlayer : Behaviour
{
    /// <summary>One effect: a particle template and where it stands on the box.</summary>
    [Serializable]
    public class FX
    {
        public ParticleSystem? fx;
        public Vector3 Offset;
    }

    public FX[] idleFX = Array.Empty<FX>();
    public FX[] breathFX = Array.Empty<FX>();
    public FX[] jumpFX = Array.Empty<FX>();
    public FX[] openFX = Array.Empty<FX>();
    public FX[] explodeFX = Array.Empty<FX>();

    public void PlayIdleFX() => PlayFX(idleFX);
    public void PlayBreathFX() => PlayFX(breathFX);
    public void PlayJumpFX() => PlayFX(jumpFX);
    public void PlayOpenFX() => PlayFX(openFX);
    public void PlayExplodeFX() => PlayFX(explodeFX);

    public void PlayFX(FX[] set)
    {
        foreach (var f in set)
        {
            if (f.fx == null) continue;
            var ps = Instantiate(f.fx);
            var t = ps.Transform;
            t.SetParent(Transform, false);
            t.LocalRotation = f.fx.Transform.LocalRotation;
            t.LocalPosition = f.Offset;
            ps.GameObject.Layer = GameObject.Layer;
            ps.GameObject.SetActive(true);
            ps.Play();
            Destroy(ps.GameObject, ps.Duration + ps.StartLifetime.Y + 0.5f);
        }
    }
}
