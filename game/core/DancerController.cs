using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.MathUtil;
using Engine.Music;
using Engine.Rendering;
using Engine.Tweening;

namespace Game;

/// <summary>
/// The player's character: dances at the song's tempo, raises an arm toward the enemy whose event approaches,
/// shoots, dodges and flinches, and plays the gun sounds so on-beat shots sound on the beat.
/// </summary>
public sealed class DancerController : Singleton<DancerController>
{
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
    private readonly Queue<AudioClip?> _clipInQueue = new();
    private double _currentBpm;
    private float _adjustedDodgeDuration;
    private SongSetup? _mySongSetup;
    // The clock of the run: its player's voice is what queued gun sounds are scheduled against.
    private BeatClock? _koreographer;
    // For each queued clip, the mixer voice already waiting for its event's sample (null when none could be).
    private readonly Queue<Voice?> _scheduledShots = new();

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
        _scheduledShots.Clear();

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

    public void ShootLeft(Transform enemyPos, int payload, bool offbeat)
        => _ = Shoot(ShootLeftHash, 1, _leftGunMuzzle, leftMuzzleParticle, enemyPos, payload, offbeat);

    public void ShootRight(Transform enemyPos, int payload, bool offbeat)
        => _ = Shoot(ShootRightHash, 2, _rightGunMuzzle, rightMuzzleParticle, enemyPos, payload, offbeat);

    private async GameTask Shoot(int state, int layer, Transform muzzle, ParticleSystem? flash, Transform enemyPos, int payload, bool offbeat)
    {
        myAnimator.CrossFade(state, 0.01f, layer);
        PlayShootSound(payload, offbeat);
        await WaitSeconds(0.02);
        var tile = LevelController.Instance?.GetFirstTileTransform();
        if (BulletPrefab != null && tile != null)
        {
            var bullet = BulletPrefab.Instantiate<Bullet>(tile);
            bullet.ShootBullet(muzzle.Position, enemyPos, false);
        }
        flash?.Play();
    }

    /// <summary>
    /// Plays the payload's gun sound now when off beat; otherwise queues it for the next event. A queued sound is
    /// also put on the mixer at once, waiting for that event's sample of the music: by the time the clock reports
    /// an event the device has already been fed past it, so a sound started then would land late.
    /// </summary>
    public void PlayShootSound(int payload, bool offbeat)
    {
        var clip = GunSoundFor(payload);
        if (offbeat)
        {
            PlayNow(clip);
            return;
        }
        _scheduledShots.Enqueue(clip != null && UpcomingEventSample(_clipInQueue.Count) is int sample ? Schedule(clip, sample) : null);
        _clipInQueue.Enqueue(clip);
    }

    /// <summary>The song's gun clip for a payload (the left note and its mirror on the right share one).</summary>
    public AudioClip? GunSoundFor(int payload) => payload switch
    {
        60 or 71 => _mySongSetup?.GunSoundC3B3,
        61 or 70 => _mySongSetup?.GunSoundCSha3ASha3,
        62 or 69 => _mySongSetup?.GunSoundD3A3,
        63 or 68 => _mySongSetup?.GunSoundDSh3GSh3,
        64 or 67 => _mySongSetup?.GunSoundE3G3,
        _ => gunSoundC3B3,
    };

    public void PlayGunSound(BeatEvent koreographyEvent)
    {
        if (_clipInQueue.Count == 0) return;
        var clip = _clipInQueue.Dequeue();
        var scheduled = _scheduledShots.Count > 0 ? _scheduledShots.Dequeue() : null;
        // Already waiting on the mixer (or sounding) unless a pause or seek of the music dropped it.
        if (scheduled == null || IsDropped(scheduled)) PlayAtEvent(clip, koreographyEvent.StartSample);
        CrosshairScript.Instance?.Shoot();
    }

    public void PlayLoadingSound(BeatEvent koreographyEvent)
    {
        if (koreographyEvent.HasIntPayload && koreographyEvent.IntPayload == Constants.LoadingCuePayload) PlayNow(gunLoadingSound);
    }

    private void PlayNow(AudioClip? clip)
    {
        if (clip != null) myAudioSource.PlayOneShot(clip);
    }

    // Scheduling against the music's own voice puts the shot on the event's sample whenever the mixer has not
    // passed it yet, and plays it at once otherwise.
    private void PlayAtEvent(AudioClip? clip, int startSample)
    {
        if (clip == null) return;
        if (Schedule(clip, startSample) == null) PlayNow(clip);
    }

    /// <summary>A voice waiting for the music to reach <paramref name="musicSample"/>; null when the music is not on the mixer or not playing.</summary>
    private Voice? Schedule(AudioClip clip, int musicSample)
    {
        if (!myAudioSource.IsActiveAndEnabled || _koreographer?.Player?.Transport is not MixerMusicTransport { Voice: { } music }) return null;
        var voice = AudioSystem.Mixer.PlayAtClipFrame(clip, music, musicSample, myAudioSource.Volume);
        return voice.IsFinished ? null : voice;
    }

    // Cancelled before a single frame was mixed; a voice that played has moved on from its first frame.
    private static bool IsDropped(Voice voice) => voice.IsFinished && voice.Position == 0;

    /// <summary>Start sample of the <paramref name="ahead"/>-th "MidiNote" event the clock has not fired yet.</summary>
    private int? UpcomingEventSample(int ahead)
    {
        if (_koreographer?.BeatMapAt(0)?.TrackFor(Constants.KoreographyEventToListen) is not { } track) return null;
        var events = track.Events;
        var now = _koreographer.CurrentSampleTime;
        int lo = 0, hi = events.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (events[mid].StartSample <= now) lo = mid + 1; else hi = mid;
        }
        var index = lo + ahead;
        return index < events.Count ? events[index].StartSample : null;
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
        if (payload is < 60 or > 71) return;
        if (Constants.IsLeftEnemy(payload))
        {
            myAnimator.SetFloat(RightShootingPositionHash, 0f);
            myAnimator.SetFloat(LeftShootingPositionHash, r);
            if (AngleToNextEnemy() is float angle) myAnimator.SetFloat(LeftRelativeDegreesHash, Math.Clamp(-angle, -25f, 90f));
        }
        else if (Constants.IsRightEnemy(payload))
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
        var queue = LevelController.Instance?.EnemyControllersQueue;
        if (queue == null || queue.Count == 0) return null;
        var v = queue.Peek().Transform.Position - chestFacingPoint.Position;
        return SupportClass.AngleOffAroundAxis(v, chestFacingPoint.Forward, Vector3.UnitY, false);
    }

    public Transform GetAimPoint() => myAimPoint;
}
