using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Game.Proofs;

/// <summary>
/// A coverage-guided fuzz loop in the manner of AFL, in process. The readers under test are instrumented by
/// SharpFuzz (every branch bumps a byte of a 64 KiB map, indexed by the edge from the previous branch); an input
/// whose run hits an edge, or an edge's hit-count bucket, never seen before joins the corpus and is mutated further.
/// A run that throws anything but the target's own refusal, or takes longer than the hang limit, is a finding and
/// is written to the findings folder.
/// </summary>
public sealed unsafe class CoverageFuzzer
{
    public const int MapSize = 1 << 16;
    public const int MaxInputLength = 4096;
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(5);

    private readonly FuzzTarget _target;
    private readonly Random _random;
    private readonly List<byte[]> _corpus = new();
    private readonly byte[] _seen = new byte[MapSize];
    private readonly byte* _map;
    private readonly string _findings;
    private readonly HashSet<string> _findingKinds = new();
    private long _runStartTicks;
    private byte[] _current = [];

    public CoverageFuzzer(FuzzTarget target, int seed, string findingsFolder)
    {
        _target = target;
        _random = new Random(seed);
        _findings = findingsFolder;
        _map = InstallMap();
    }

    private static byte* _installed;

    /// <summary>
    /// Gives instrumented code its coverage map. It must run before any instrumented code does (static constructors
    /// included), as the instrumentation writes to the map without a check.
    /// </summary>
    public static byte* InstallMap()
    {
        if (_installed == null)
        {
            _installed = (byte*)NativeMemory.AllocZeroed(MapSize);
            SharpFuzz.Common.Trace.SharedMem = _installed;
        }
        return _installed;
    }

    public long Executions { get; private set; }
    public int CorpusSize => _corpus.Count;
    public int EdgesSeen { get; private set; }
    /// <summary>Whether the code under test reports coverage (false when it runs uninstrumented).</summary>
    public bool Instrumented { get; private set; }
    public List<string> Findings { get; } = new();

    public void Run(long executions, Action<CoverageFuzzer>? progress = null)
    {
        using var watchdog = StartWatchdog();
        foreach (var seed in _target.Seeds()) Execute(seed, keepIfNew: true, force: true);
        while (Executions < executions)
        {
            var input = Mutate(_corpus[_random.Next(_corpus.Count)]);
            Execute(input, keepIfNew: true, force: false);
            if (progress != null && Executions % 100_000 == 0) progress(this);
        }
        Volatile.Write(ref _runStartTicks, -1);
    }

    /// <summary>Runs one input (also for replaying fixtures); returns the finding it makes, or null.</summary>
    public string? Execute(byte[] input, bool keepIfNew = false, bool force = false)
    {
        new Span<byte>(_map, MapSize).Clear();
        SharpFuzz.Common.Trace.PrevLocation = 0;
        _current = input;
        Volatile.Write(ref _runStartTicks, Stopwatch.GetTimestamp());
        string? finding = null;
        try { _target.Run(input); }
        catch (Exception e) when (_target.IsRefusal(e)) { }
        catch (Exception e)
        {
            finding = $"{e.GetType().FullName}: {e.Message}\n{e.StackTrace}";
        }
        var elapsed = Stopwatch.GetElapsedTime(Volatile.Read(ref _runStartTicks));
        Volatile.Write(ref _runStartTicks, 0);
        Executions++;
        if (finding == null && elapsed > HangLimit) finding = $"slow: one run took {elapsed.TotalSeconds:F1} s";
        if (finding != null) Record(finding, input);
        if (keepIfNew && (NewCoverage() || force) && finding == null) _corpus.Add(input);
        return finding;
    }

    private bool NewCoverage()
    {
        var found = false;
        for (var i = 0; i < MapSize; i++)
        {
            var hits = _map[i];
            if (hits == 0) continue;
            Instrumented = true;
            var bucket = Bucket(hits);
            if ((_seen[i] & bucket) != 0) continue;
            if (_seen[i] == 0) EdgesSeen++;
            _seen[i] |= bucket;
            found = true;
        }
        return found;
    }

    // AFL's hit-count classes: 1, 2, 3, 4-7, 8-15, 16-31, 32-127, 128+.
    private static byte Bucket(byte hits) => hits switch
    {
        1 => 1, 2 => 2, 3 => 4, < 8 => 8, < 16 => 16, < 32 => 32, < 128 => 64, _ => 128,
    };

    private void Record(string finding, byte[] input)
    {
        // One file per kind of fault (its type and the top of its stack), so a fault found a thousand times is one finding.
        var kind = string.Join('\n', finding.Split('\n').Take(3).Select(l => l.Split(':')[0]));
        if (!_findingKinds.Add(kind)) return;
        Directory.CreateDirectory(_findings);
        var name = $"{_target.Name}-{Convert.ToHexString(SHA256.HashData(input))[..12].ToLowerInvariant()}";
        File.WriteAllBytes(Path.Combine(_findings, name + ".bin"), input);
        File.WriteAllText(Path.Combine(_findings, name + ".txt"), finding);
        Findings.Add($"{name}: {finding.Split('\n')[0]}");
    }

    private IDisposable StartWatchdog()
    {
        var stop = new CancellationTokenSource();
        var thread = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                Thread.Sleep(250);
                var started = Volatile.Read(ref _runStartTicks);
                if (started > 0 && Stopwatch.GetElapsedTime(started) > HangLimit * 4)
                {
                    // A run that never ends cannot be stopped from here: keep its input and end the process.
                    Record($"hang: one run has not ended after {(HangLimit * 4).TotalSeconds} s", _current);
                    Console.Out.Flush();
                    Environment.Exit(3);
                }
            }
        }) { IsBackground = true, Name = "fuzz watchdog" };
        thread.Start();
        return new Stopper(stop);
    }

    private sealed class Stopper(CancellationTokenSource cts) : IDisposable
    {
        public void Dispose() => cts.Cancel();
    }

    private byte[] Mutate(byte[] parent)
    {
        var data = new List<byte>(parent);
        var rounds = 1 << _random.Next(4);
        for (var r = 0; r < rounds; r++)
        {
            switch (_random.Next(data.Count == 0 ? 1 : 9))
            {
                case 0: // insert a token or random bytes
                {
                    var bytes = _random.Next(3) > 0 ? System.Text.Encoding.Latin1.GetBytes(_target.Tokens[_random.Next(_target.Tokens.Length)]) : RandomBytes(1 + _random.Next(8));
                    data.InsertRange(_random.Next(data.Count + 1), bytes);
                    break;
                }
                case 1: data[_random.Next(data.Count)] ^= (byte)(1 << _random.Next(8)); break;
                case 2: data[_random.Next(data.Count)] = (byte)_random.Next(256); break;
                case 3: data[_random.Next(data.Count)] = Interesting[_random.Next(Interesting.Length)]; break;
                case 4: // delete a block
                {
                    var at = _random.Next(data.Count);
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + _random.Next(16)));
                    break;
                }
                case 5: // duplicate a block
                {
                    var at = _random.Next(data.Count);
                    var len = Math.Min(data.Count - at, 1 + _random.Next(32));
                    data.InsertRange(_random.Next(data.Count + 1), data.GetRange(at, len));
                    break;
                }
                case 6: // splice in a piece of another corpus entry
                {
                    var other = _corpus[_random.Next(_corpus.Count)];
                    if (other.Length == 0) break;
                    var at = _random.Next(other.Length);
                    var len = Math.Min(other.Length - at, 1 + _random.Next(64));
                    var to = _random.Next(data.Count);
                    data.RemoveRange(to, Math.Min(data.Count - to, len));
                    data.InsertRange(to, other.AsSpan(at, len).ToArray());
                    break;
                }
                case 7: // add to a byte, as a length or count field would change
                {
                    var at = _random.Next(data.Count);
                    data[at] = (byte)(data[at] + _random.Next(-16, 17));
                    break;
                }
                default: // an ASCII digit run, for JSON numbers
                {
                    var digits = _random.NextInt64(long.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    data.InsertRange(_random.Next(data.Count + 1), System.Text.Encoding.ASCII.GetBytes(digits[..(1 + _random.Next(digits.Length))]));
                    break;
                }
            }
        }
        if (data.Count > MaxInputLength) data.RemoveRange(MaxInputLength, data.Count - MaxInputLength);
        return data.ToArray();
    }

    private static readonly byte[] Interesting = [0, 1, 0x7F, 0x80, 0xFF, (byte)'"', (byte)'\\', (byte)'{', (byte)'[', (byte)'-', (byte)'0', (byte)'9'];

    private byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        _random.NextBytes(b);
        return b;
    }
}
