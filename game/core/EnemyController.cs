using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Tweening;

namespace Game.Core;

/// <summary>
/// One enemy on a tile row. Hidden until its tile carries it into the spawning zone, then it rises, turns to the
/// dancer and keeps facing it. A hit plays the grade's hit state and dissolves it; a miss makes it shoot back.
/// </summary>
public sealed class EnemyController : Component
{
    public const float AppearTurnDelay = 1f;
    public const float AppearTurnDuration = 0.5f;

    public Animator myAnimator = null!;
    public string hitAnimationName = "ShoulderHit";
    public string greatHitAnimationName = "Hit";
    public string perfectHitAnimationName = "HeadHit";
    public string appearAnimationName = "";
    public string attackAnimationName = "ThrowStart";
    public Transform headAimPoint = null!;
    public Transform bodyAimPoint = null!;
    public Transform shoulderAimPoint = null!;
    public Transform missedAimPoint = null!;
    public Renderer bodyMeshRenderer = null!;
    public float dissolveDuration = 1.0f;
    public float dissolveDelayGood = 0.5f;
    public float dissolveDelayGreat = 0.5f;
    public float dissolveDelayPerfect = 0.5f;
    public ParticleSystem hitEffectParticleSystem = null!;
    public ParticleSystem headHitParticleSystem = null!;
    public Prefab bulletPrefab = null!;
    public Transform gunMuzzleTransform = null!;
    public Transform crosshairAimPoint = null!;
    /// <summary>The dancer it turns to and shoots at, and the lane its shots travel with (handed in when the level places its tile).</summary>
    public DancerController? dancer;
    public LevelController? level;
    private int _hitAnimation;
    private int _greatHitAnimation;
    private int _perfectHitAnimation;
    private int _appearAnimation;
    private int _attackAnimation;
    private Transform _myTransform = null!;
    private bool _appeared;
    private Transform? _playerTransform;
    private Renderer[] _renderers = [];
    private bool _hit;
    private Tween? _appearTurn;

    public bool Appeared => _appeared;
    public bool IsHit => _hit;
    /// <summary>Whether any of the enemy's renderers is switched on.</summary>
    public bool IsShown => _renderers.Any(r => r.Enabled);
    public IReadOnlyList<Renderer> Renderers => _renderers;

    protected override void Awake()
    {
        _hitAnimation = Animator.StringToHash(hitAnimationName);
        _greatHitAnimation = Animator.StringToHash(greatHitAnimationName);
        _perfectHitAnimation = Animator.StringToHash(perfectHitAnimationName);
        _appearAnimation = Animator.StringToHash(appearAnimationName);
        _attackAnimation = Animator.StringToHash(attackAnimationName);
        _myTransform = Transform;
        _renderers = GetComponentsInChildren<Renderer>().ToArray();
        foreach (var r in _renderers) r.Enabled = false;
    }

    protected override void OnTriggerEnter(Component other)
    {
        if (dancer != null) Appear(dancer.myAimPoint);
    }

    public void Appear(Transform playerTransform)
    {
        if (_hit || _appeared) return;
        foreach (var r in _renderers) r.Enabled = true;
        _playerTransform = playerTransform;
        myAnimator.Play(_appearAnimation, -1, 0f);
        // Pose at once: the trigger fires after this frame's animation, and the figure must not flash at full height.
        myAnimator.Advance(0);
        _appearTurn?.Kill();
        _appearTurn = _myTransform.RotateToLookAt(playerTransform.Position, AppearTurnDuration, verticalAxisOnly: true)
            .SetDelay(AppearTurnDelay)
            .OnComplete(() => _appeared = !_hit);
    }

    // After every Update, so the facing uses this frame's position of the tile.
    protected override void LateUpdate()
    {
        if (!_appeared || _playerTransform == null) return;
        var target = _playerTransform.Position;
        _myTransform.LookAt(new Vector3(target.X, _myTransform.Position.Y, target.Z));
    }

    public void Hit(Constants.HitAccuracy accuracy)
    {
        var (state, delay) = accuracy switch
        {
            Constants.HitAccuracy.Perfect => (_perfectHitAnimation, dissolveDelayPerfect),
            Constants.HitAccuracy.Great => (_greatHitAnimation, dissolveDelayGreat),
            Constants.HitAccuracy.Good => (_hitAnimation, dissolveDelayGood),
            _ => throw new ArgumentOutOfRangeException(nameof(accuracy), accuracy, "an enemy is hit with Good, Great or Perfect"),
        };
        _hit = true;
        _appeared = false;
        // A hit enemy stops turning, even if its appear turn had not finished.
        _appearTurn?.Kill();
        var perfect = accuracy == Constants.HitAccuracy.Perfect;
        if (perfect) headHitParticleSystem.Play();
        myAnimator.Play(state, -1, 0f);

        var body = bodyMeshRenderer.DrawMaterial;
        // The figure is several primitives; every material it shows follows the body's dissolve.
        var materials = _renderers.Select(r => r.DrawMaterial).Where(m => m != body).Distinct().ToArray();
        Tween.To(() => body.GetFloat(Material.DissolveValueId), v =>
            {
                body.SetFloat(Material.DissolveValueId, v);
                foreach (var m in materials) m.SetFloat(Material.DissolveValueId, v);
            }, 1f, dissolveDuration)
            // Dies with the enemy; killing by the material still finds it.
            .SetTarget(this)
            .SetId(body)
            .SetDelay(delay)
            .OnStart(() =>
            {
                if (perfect) hitEffectParticleSystem.Play();
            });
    }

    /// <summary>Ends a hit's dissolve at once, the figure gone: a hit that a skip ahead passed over long ago.</summary>
    public void Vanish()
    {
        Tween.Kill(this);
        foreach (var r in _renderers) r.Enabled = false;
    }

    public void Attack()
    {
        myAnimator.Play(_attackAnimation, -1, 0f);
        if (dancer == null || level == null) return;
        var bullet = bulletPrefab.Instantiate<Bullet>(level.GetFirstTileTransform());
        bullet.ShootBullet(gunMuzzleTransform.Position, dancer.myAimPoint, true);
    }

    public Transform GetAimPoint(Constants.HitAccuracy accuracy) => accuracy switch
    {
        Constants.HitAccuracy.Good => shoulderAimPoint,
        Constants.HitAccuracy.Great => bodyAimPoint,
        Constants.HitAccuracy.Perfect => headAimPoint,
        Constants.HitAccuracy.Missed => missedAimPoint,
        _ => throw new ArgumentOutOfRangeException(nameof(accuracy), accuracy, "not a hit grade"),
    };

    public Transform GetCrosshairAimPoint() => crosshairAimPoint;
}
