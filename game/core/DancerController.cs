using System.Numerics;
using Composer;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.MathUtil;
using Engine.Music;
using Engine.Rendering;
using Engine.Tweening;

namespace Game.Core;

/// <summary>
/// The player's character: dances at the song's tempo, raises an arm toward the enemy whose event approaches,
/// shoots, dodges and flinches, and plays the gun sounds so on-beat shots sound on the beat.
/// </summary>
public sealed class DancerController : Singleton<DancerController>
{
    /// <summary>The lane it shoots along and the crosshair that flashes with each shot (handed in by the run's context).</summary>
    public LevelController? level;
    public CrosshairScript? crosshair;

    // Above this tempo the fast dance (and its stance) is used.
    private const double FastDanceBpm = 140.0;
    private const double SlowDanceNaturalBpm = 121.3527;
    private const double FastDanceNaturalBpm = 184.9156;

    private static readonly int RightRelativeDegreesHash = Animator.StringToHash("RightRelativeDegrees");
    private static readonly int LeftRelativeDegreesHash = Animator.StringToHash("LeftRelativeDegrees");
    private static readonly int LeftShootingPositionHash = Animator.StringToHash("LeftShootingPosition");
    private static readonly int RightShootingPositionHash = Animator.StringToHash("RightShootingPosition");
    private static readonly int DanceSpeedMultiplierHash = Animator.StringToHash("DanceSpeedMultiplier");
    private static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");
    private static readonly int IdleHash = Animator.StringToHash("Idle");
    private static readonly int SlowDanceHash = Animator.StringToHash("SlowDance");
    private static readonly int FastDanceHash = Animator.StringToHash("FastDance");
    private static readonly int ShootLeftHash = Animator.StringToHash("ShootLeft");
    private static readonly int ShootRightHash = Animator.StringToHash("ShootRight");
    private static readonly int FlinchHash = Animator.StringToHash("Flinch");
    private static readonly int LoseHash = Animator.StringToHash("Lose");

    public float dodgeDuration = 0.5f;
    private Transform _myTransform = null!;
    internal Transform _leftGunMuzzle = null!;
    internal Transform _rightGunMuzzle = null!;
    public Prefab BulletPrefab = null!;
    public Animator myAnimator = null!;
    public AudioSource myAudioSource = null!;
    public AudioClip? gunSoundC3B3;
    public ParticleSystem? leftMuzzleParticle;
    public ParticleSystem? rightMuzzleParticle;
    public MeshRenderer bodyRenderer = null!;
    public Transform myAimPoint = null!;
    public Transform chestFacingPoint = null!;
    public AudioClip? gunLoadingSound;
    public Transform slowStartingPosition = null!;
    public Transform fastStartingPosition = null!;
    // Gun sounds of on-beat hits whose events playback has not reached, with the sound already waiting on the music.
    private readonly Queue<QueuedShot> _clipInQueue = new();
    private double _currentBpm;
    private float _adjustedDodgeDuration;
    private SongSetup? _mySongSetup;
    // The clock of the run: whether an event is reached, and the player its sounds are tied to.
    private BeatClock? _koreographer;

    private readonly record struct QueuedShot(AudioClip? Clip, int EventSample, ScheduledSound? Sound);

    public Transform LeftGunMuzzle => _leftGunMuzzle;
    public Transform RightGunMuzzle => _rightGunMuzzle;

    /// <summary>True while a dodge is under way.</summary>
    public bool Dodged { get; private set; }

    /// <summary>Dodge slide time for the run's tempo, each way.</summary>
    public float AdjustedDodgeDuration => _adjustedDodgeDuration;

    protected override void Awake()
    {
        base.Awake();
        _myTransform = Transform;
    }

    public void InitDancer(BeatClock koreographer, SongSetup songSetup)
    {
        _mySongSetup = songSetup;
        _myTransform = Transform;
        _koreographer = koreographer;
        _clipInQueue.Clear();
        // Song lists open gun clips from their headers; decode them now, not at the first shot.
        for (var pair = 0; pair < 5; pair++) GunSoundFor(60 + pair)?.Prepare();

        koreographer.UnsubscribeAll(this);
        koreographer.Subscribe(Constants.KoreographyEventToListen, this, PlayGunSound);
        koreographer.Subscribe(Constants.KoreographyEventToListen, this, PlayLoadingSound);

        Idle();

        var bpm = koreographer.CurrentBpm;
        _currentBpm = bpm;
        _adjustedDodgeDuration = (float)(110.0 / bpm * dodgeDuration);

        double divisor;
        if (bpm > FastDanceBpm)
        {
            myAnimator.Transform.Position = fastStartingPosition.Position;
            divisor = FastDanceNaturalBpm;
        }
        else
        {
            myAnimator.Transform.Position = slowStartingPosition.Position;
            divisor = SlowDanceNaturalBpm;
        }
        myAnimator.SetFloat(DanceSpeedMultiplierHash, (float)bpm / (float)divisor);
    }

    public void Idle() => myAnimator.CrossFade(IdleHash, 0.1f, 0);

    public void StartDancing() => myAnimator.CrossFadeInFixedTime(_currentBpm > FastDanceBpm ? FastDanceHash : SlowDanceHash, 0.5f, 0);

    public void LevelFailed() => myAnimator.CrossFade(LoseHash, 0.1f, 0);

    public void DodgeRight() => Dodge(1f);

    public void DodgeLeft() => Dodge(-1f);

    private void Dodge(float side)
    {
        Dodged = true;
        var t = _myTransform;
        var duration = _adjustedDodgeDuration;
        t.LocalMoveXTo(side, duration).OnComplete(() =>
            t.LocalMoveXTo(0f, duration).OnComplete(() => Dodged = false));
    }

    public void ShootLeft(Transform enemyPos, int payload, bool offbeat) => ShootLeft(enemyPos, payload, offbeat, null);

    public void ShootRight(Transform enemyPos, int payload, bool offbeat) => ShootRight(enemyPos, payload, offbeat, null);

    /// <param name="eventSample">The start sample of the event the shot answers (see <see cref="PlayShootSound(int, bool, int?)"/>).</param>
    public void ShootLeft(Transform enemyPos, int payload, bool offbeat, int? eventSample)
        => _ = Shoot(ShootLeftHash, 1, _leftGunMuzzle, leftMuzzleParticle, enemyPos, payload, offbeat, eventSample);

    public void ShootRight(Transform enemyPos, int payload, bool offbeat, int? eventSample)
        => _ = Shoot(ShootRightHash, 2, _rightGunMuzzle, rightMuzzleParticle, enemyPos, payload, offbeat, eventSample);

    private async GameTask Shoot(int state, int layer, Transform muzzle, ParticleSystem? flash, Transform enemyPos, int payload, bool offbeat, int? eventSample)
    {
        myAnimator.CrossFade(state, 0.01f, layer);
        PlayShootSound(payload, offbeat, eventSample);
        await WaitSeconds(0.02);
        var tile = level?.GetFirstTileTransform();
        if (BulletPrefab != null && tile != null)
        {
            var bullet = BulletPrefab.Instantiate<Bullet>(tile);
            bullet.ShootBullet(muzzle.Position, enemyPos, false);
        }
        flash?.Play();
    }

    public void PlayShootSound(int payload, bool offbeat) => PlayShootSound(payload, offbeat, null);

    /// <summary>
    /// Plays the payload's gun sound now when off beat. An on-beat shot sounds on its event's sample: at once, with
    /// the crosshair's pulse, when playback has already reached the event (a tap just before it that a frame
    /// handles just after); otherwise it is queued and tied to the music at that sample, since by the time the clock
    /// reports an event the device has already been fed past it. Without <paramref name="eventSample"/> the shot
    /// waits for the next event playback has not reached.
    /// </summary>
    public void PlayShootSound(int payload, bool offbeat, int? eventSample)
    {
        var clip = GunSoundFor(payload);
        if (offbeat)
        {
            PlayNow(clip);
            return;
        }
        var now = _koreographer?.CurrentSampleTime ?? 0;
        var sample = eventSample ?? UpcomingEventSample(now);
        if (sample is not int s || s <= now)
        {
            PlayNow(clip);
            crosshair?.Shoot();
            return;
        }
        _clipInQueue.Enqueue(new QueuedShot(clip, s, clip == null ? null : TieToMusic(clip, s)));
    }

    /// <summary>The song's gun clip for a payload (the left note and its mirror on the right share one).</summary>
    public AudioClip? GunSoundFor(int payload) => ChartPayload.PairOf(payload) switch
    {
        0 => _mySongSetup?.GunSoundC3B3,
        1 => _mySongSetup?.GunSoundCSha3ASha3,
        2 => _mySongSetup?.GunSoundD3A3,
        3 => _mySongSetup?.GunSoundDSh3GSh3,
        4 => _mySongSetup?.GunSoundE3G3,
        _ => gunSoundC3B3,
    };

    /// <summary>Sounds the queued shots whose event this is (already waiting on the music unless a pause or seek dropped them).</summary>
    public void PlayGunSound(BeatEvent koreographyEvent)
    {
        while (_clipInQueue.Count > 0 && _clipInQueue.Peek().EventSample <= koreographyEvent.StartSample)
        {
            var shot = _clipInQueue.Dequeue();
            if (shot.Sound == null || shot.Sound.IsDropped) PlayNow(shot.Clip);
            crosshair?.Shoot();
        }
    }

    public void PlayLoadingSound(BeatEvent koreographyEvent)
    {
        if (koreographyEvent.HasIntPayload && koreographyEvent.IntPayload == ChartPayload.LoadingCue) PlayNow(gunLoadingSound);
    }

    private void PlayNow(AudioClip? clip)
    {
        if (clip != null) myAudioSource.PlayOneShot(clip);
    }

    private ScheduledSound? TieToMusic(AudioClip clip, int musicSample)
    {
        if (!myAudioSource.IsActiveAndEnabled) return null;
        return _koreographer?.Player?.PlayAtSample(clip, musicSample, myAudioSource.Volume);
    }

    /// <summary>Start sample of the first "MidiNote" event after <paramref name="now"/>.</summary>
    private int? UpcomingEventSample(int now)
    {
        if (_koreographer?.BeatMapAt(0)?.TrackFor(Constants.KoreographyEventToListen) is not { } track) return null;
        var events = track.Events;
        int lo = 0, hi = events.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (events[mid].StartSample <= now) lo = mid + 1; else hi = mid;
        }
        return lo < events.Count ? events[lo].StartSample : null;
    }

    public void DamageTaken() => _ = Flash();

    private async GameTask Flash()
    {
        var material = bodyRenderer.SharedMaterial ?? bodyRenderer.Material;
        Tween.Kill(material);
        material.SetColor(BaseColorId, Color.White);
        Tween.To(() => material.GetColor(BaseColorId), c => material.SetColor(BaseColorId, c), Color.Red, 0.2f)
            .SetTarget(material)
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => material.SetColor(BaseColorId, Color.White));
        await WaitSeconds(0.1);
        myAnimator.CrossFade(FlinchHash, 0.3f, 3, 0f, 1f);
    }

    /// <summary>
    /// Raises the arm of the coming enemy's side by <paramref name="sampleDifference"/> (0..1) and turns it toward
    /// the enemy at the head of the grading queue; 0 or less lowers both arms.
    /// </summary>
    public void SetClosingShootingPosition(float sampleDifference, int payload)
    {
        var r = Mathf.Clamp01(sampleDifference);
        if (r <= 0f)
        {
            myAnimator.SetFloat(LeftShootingPositionHash, 0f);
            myAnimator.SetFloat(RightShootingPositionHash, 0f);
            return;
        }
        if (payload is < ChartPayload.FirstLeft or > ChartPayload.LastRight) return;
        if (ChartPayload.IsLeftEnemy(payload))
        {
            myAnimator.SetFloat(RightShootingPositionHash, 0f);
            myAnimator.SetFloat(LeftShootingPositionHash, r);
            if (AngleToNextEnemy() is float angle) myAnimator.SetFloat(LeftRelativeDegreesHash, Math.Clamp(-angle, -25f, 90f));
        }
        else if (ChartPayload.IsRightEnemy(payload))
        {
            myAnimator.SetFloat(LeftShootingPositionHash, 0f);
            myAnimator.SetFloat(RightShootingPositionHash, r);
            if (AngleToNextEnemy() is float angle) myAnimator.SetFloat(RightRelativeDegreesHash, Math.Clamp(angle, -25f, 90f));
        }
        else
        {
            myAnimator.SetFloat(LeftShootingPositionHash, 0f);
            myAnimator.SetFloat(RightShootingPositionHash, 0f);
        }
    }

    private float? AngleToNextEnemy()
    {
        var queue = level?.EnemyControllersQueue;
        if (queue == null || queue.Count == 0) return null;
        var v = queue.Peek().Transform.Position - chestFacingPoint.Position;
        return SupportClass.AngleOffAroundAxis(v, chestFacingPoint.Forward, Vector3.UnitY, false);
    }

    public Transform GetAimPoint() => myAimPoint;
}
