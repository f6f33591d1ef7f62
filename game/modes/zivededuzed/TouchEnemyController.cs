using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Tweening;
using Game.Core;

namespace Game.Modes.ZivedEduZed;

/// <summary>
/// An enemy placed in the dance-and-gun scene. Invisible until a collider first enters its trigger, it then shows
/// itself and turns to the dancer; every later entry makes it strike, costing a hitpoint unless the dancer dodged.
/// </summary>
public sealed class TouchEnemyController : Component
{
    public const string AppearStateName = "SpawnLanding";
    public const string AttackStateName = "BlockStrike";
    public const float TurnDelay = 1f;
    public const float TurnDuration = 0.5f;

    private Transform _myTransform = null!;
    private Renderer[] _renderers = [];
    public Animator myAnimator = null!;
    private readonly int _appearAnimation = Animator.StringToHash(AppearStateName);
    private readonly int _attackAnimation = Animator.StringToHash(AttackStateName);
    private bool _appeared;
    private Transform? _playerTransform;
    private bool _followPlayer;
    public ParticleSystem? spawnParticleSystem;
    public float spawnAnimationAfterAppearTrigger = 0.7f;
    private Tween? _turn;
    /// <summary>
    /// What a strike reaches (handed in by the scene's builder): the dancer it shows itself to and strikes at, the
    /// run that counts the strikes, and the play controller whose hitpoint a strike costs (none in the dance-and-gun
    /// scene, which keeps no hitpoints).
    /// </summary>
    public DancerController? dancer;
    public ModeRun? run;
    public CrosshairGameController? playController;

    public bool Appeared => _appeared;
    public bool FollowPlayer => _followPlayer;
    public bool IsShown => _renderers.Any(r => r.Enabled);

    protected override void Awake()
    {
        _myTransform = Transform;
        // Collected once, so renderers added to children later are not hidden or shown.
        _renderers = GetComponentsInChildren<Renderer>().ToArray();
        HideMeshRenderers();
    }

    protected override void Update()
    {
        if (_followPlayer && _appeared) LookAtPlayer();
    }

    protected override void OnTriggerEnter(Component other)
    {
        if (!_appeared)
        {
            if (dancer != null) Appear(dancer.myAimPoint);
            return;
        }
        Attack();
        if (dancer == null || !dancer.Dodged)
        {
            run?.DancerStruck();
            playController?.ReduceHitPoints();
        }
    }

    public void Appear(Transform playerTransform)
    {
        foreach (var r in _renderers) r.Enabled = true;
        _playerTransform = playerTransform;
        myAnimator?.Play(_appearAnimation, -1, 0f);
        _ = ShowSpawningAnimAfterSeconds(spawnAnimationAfterAppearTrigger);
        // Drops a turn still pending from an earlier call, so only the newest one completes.
        _turn?.Kill();
        _turn = _myTransform.RotateToLookAt(playerTransform.Position, TurnDuration, verticalAxisOnly: true)
            .SetDelay(TurnDelay)
            .SetTarget(this)
            .OnComplete(() =>
            {
                _followPlayer = true;
                _appeared = true;
            });
    }

    public void Attack()
    {
        // Only the end of Appear's turn sets this again, so the enemy keeps its heading after a
        // strike.
        _followPlayer = false;
        myAnimator?.Play(_attackAnimation, -1, 0f);
    }

    public async GameTask ShowSpawningAnimAfterSeconds(float seconds)
    {
        await WaitSeconds(seconds);
        spawnParticleSystem?.Play();
    }

    public void HideMeshRenderers()
    {
        foreach (var r in _renderers) r.Enabled = false;
    }

    public void LookAtPlayer()
    {
        if (_playerTransform == null) return;
        var target = _playerTransform.Position;
        // Uses the enemy's own height for the target, so it turns without tilting up or down.
        _myTransform.LookAt(new Vector3(target.X, _myTransform.Position.Y, target.Z));
    }
}
