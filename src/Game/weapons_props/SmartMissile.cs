using Platform.Maths;
using Platform.Scene;
using Platform.UI;

/// <summary>The common base of every homing missile.</summary>
public abstract class SmartMissile : Behaviour
{
}

/// <summary>Homing guidance written once over the kind of physics body and vector: each physics step it steers
/// toward its target, drops a target that leaves its range or cone, and searches for a new one while it has
/// none. The body and vector specific parts (search, range test, steering) come from the instances.</summary>
public abstract class SmartMissile<TBody, TVector> : SmartMissile
    where TBody : Component
    where TVector : struct
{
    // Authored with the template; the game's code does not change them once the missile flies.
    /// <summary>Seconds until the missile destroys itself; 0 or less: never.</summary>
    internal float m_lifeTime = 5f;

    internal UiEvent m_onNewTargetFound = new();
    internal UiEvent m_onTargetLost = new();

    /// <summary>Radius of the search, reference distance of the guidance curve and the range of a given target.</summary>
    protected internal float m_searchRange = 10f;

    /// <summary>Full opening of the search cone in degrees; the cone's half is this halved in whole degrees.</summary>
    protected internal int m_searchAngle = 90;

    internal bool m_canLooseTarget = true;

    /// <summary>Velocity added toward the target per physics step, before the curve's weight.</summary>
    protected internal float m_guidanceIntensity = 5f;

    /// <summary>Weight of the guidance by closeness c = 1 − distance / range.</summary>
    protected internal Curve m_distanceInfluence = Curve.Linear((0f, 1f), (1f, 1f));

    protected internal TVector m_targetOffset;
    protected internal string m_targetTag = "Untagged";

    // Shown in an editor only; the running game never reads them.
    protected Color m_zoneColor = new(1f, 0f, 155f / 255f, 0.1f);
    protected Color m_lineColor = new(1f, 0f, 155f / 255f, 1f);
    protected bool m_drawSearchZone;

    protected TBody? m_rigidbody;
    public Transform? m_target;

    /// <summary>The distance within which the target is kept: where a search found it, else the search range.</summary>
    protected internal float m_targetDistance;

    protected internal TVector m_direction;

    /// <summary>Speed limit of the body; the cannon sets its launch speed here.</summary>
    public float speed = 140f;

    /// <summary>The cannon that fired the missile (none for a missile placed by hand).</summary>
    public Transform? shooter;

    /// <summary>Explosion effect template, cloned where the missile goes off.</summary>
    public Transform? expl;

    public string TargetTag
    {
        get => m_targetTag;
        set => m_targetTag = value;
    }

    protected abstract Transform? findNewTarget();

    protected abstract bool isWithinRange(TVector coordinates);

    protected abstract void goToTarget();

    protected override void Awake() => m_rigidbody = GetComponent<TBody>();

    protected override void Start()
    {
        m_targetDistance = m_searchRange;
        if (m_lifeTime > 0f)
        {
            Engine.Destroy(SceneObject, m_lifeTime);
        }
    }

    protected override void FixedUpdate()
    {
        if (m_target != null && m_target.SceneObject.IsDestroyed)
        {
            // A target removed from the scene is no target.
            m_target = null;
        }
        if (m_target != null)
        {
            if (m_canLooseTarget && !isWithinRange(Position(m_target)))
            {
                m_target = null;
                m_targetDistance = m_searchRange;
                m_onTargetLost.Invoke();
                return;
            }
            goToTarget();
        }
        if (m_target == null)
        {
            m_target = findNewTarget();
            if (m_target != null)
            {
                m_onNewTargetFound.Invoke();
            }
        }
    }

    /// <summary>A transform's position as the instance's vector.</summary>
    protected abstract TVector Position(Transform t);
}
