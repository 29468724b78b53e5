using System.IO.Compression;
using System.Text;

namespace TruckGame.Online;

/// <summary>
/// A recorded racecourse run: the truck's pose, wheel turn and steer every <see cref="SampleSteps"/> physics steps
/// of running time (paused steps are left out, so a ghost never stands waiting), and the controls of every physics
/// step (paused ones included, so a replay steps the world exactly as the run did). Values are kept quantised
/// (millimetres, quaternion parts in 1/32767, wheel turn in 1/65536 of a turn, steer in 1/100 degree, controls in
/// 1/4096), which is what a run drives by and what the file holds: writing and reading loses nothing.
/// On the wire and on disk: "MLGH", a version byte, then a deflated body of varints, the poses predicted from the
/// two before them and the controls as runs of repeats. The game and the services server both compile this file
/// (internal to each), so the two read the same bytes the same way.
/// </summary>
internal sealed class GhostRun
{
    public const int SampleSteps = 5;
    public const float StepSeconds = 0.02f;
    public const int StepMs = 20;
    /// <summary>Twenty minutes of physics steps; a run is recorded no further.</summary>
    public const int MaxSteps = 20 * 60 * 50;
    public const int MaxSamples = MaxSteps / SampleSteps + 1;
    public const int MaxGates = 64;
    public const int MaxNameLength = 40;
    /// <summary>A body that inflates past this is refused: no ghost of twenty minutes comes near it.</summary>
    public const int MaxBodyBytes = 4 << 20;
    public const float InputScale = 4096f, RotScale = 32767f, SteerScale = 100f, MmPerMetre = 1000f;
    public const byte Version = 1;
    public const byte FlagPaused = 1, FlagLowRange = 2, FlagDiffLock = 4;
    static ReadOnlySpan<byte> Magic => "MLGH"u8;

    public string Map = "", Truck = "";
    /// <summary>Running steps (from the first step of the scene) at the start line, each gate and the finish; -1 until met.</summary>
    public int StartStep = -1, FinishStep = -1;
    public int GateCount;
    public readonly int[] GateSteps;

    public int SampleCount;
    /// <summary>Seven ints a sample: x, y, z in mm, then the rotation's x, y, z, w.</summary>
    public readonly int[] Poses;
    public readonly int[] WheelTurn, Steer;

    public int InputCount;
    public readonly short[] InSteer, InAccel;
    public readonly byte[] InFlags;

    public GhostRun(int sampleCapacity = MaxSamples, int inputCapacity = MaxSteps)
    {
        GateSteps = new int[MaxGates];
        Poses = new int[sampleCapacity * 7];
        WheelTurn = new int[sampleCapacity];
        Steer = new int[sampleCapacity];
        InSteer = new short[inputCapacity];
        InAccel = new short[inputCapacity];
        InFlags = new byte[inputCapacity];
    }

    public int SampleCapacity => WheelTurn.Length;
    public int InputCapacity => InFlags.Length;
    public bool Finished => StartStep >= 0 && FinishStep > StartStep;
    /// <summary>Start line to finish, in ms of running time.</summary>
    public long TimeMs => Finished ? (long)(FinishStep - StartStep) * StepMs : -1;
    /// <summary>Start line to gate <paramref name="gate"/> (from 1), in seconds; NaN when the run has no such gate.</summary>
    public float GateSeconds(int gate) => gate >= 1 && gate <= GateCount && StartStep >= 0 ? (GateSteps[gate - 1] - StartStep) * StepSeconds : float.NaN;

    public void Clear()
    {
        StartStep = FinishStep = -1;
        GateCount = SampleCount = InputCount = 0;
    }

    // ---- quantising ----

    public static short QuantInput(float v) => (short)Math.Clamp(MathF.Round(v * InputScale), -InputScale, InputScale);
    public static float Input(short q) => q / InputScale;
    public static int Mm(float metres) => (int)Math.Clamp(MathF.Round(metres * MmPerMetre), -2e9f, 2e9f);
    public static int TurnUnits(float degrees)
    {
        float turns = degrees / 360f;
        turns -= MathF.Floor(turns);
        return (int)(turns * 65536f) & 0xFFFF;
    }

    /// <summary>Adds a sample; false when the run is full.</summary>
    public bool AddSample(float x, float y, float z, float qx, float qy, float qz, float qw, float wheelDegrees, float steerDegrees)
    {
        if (SampleCount >= SampleCapacity) return false;
        // One sign for a rotation, so the deltas between samples stay small.
        if (qw < 0f) { qx = -qx; qy = -qy; qz = -qz; qw = -qw; }
        int o = SampleCount * 7;
        Poses[o] = Mm(x); Poses[o + 1] = Mm(y); Poses[o + 2] = Mm(z);
        Poses[o + 3] = (int)MathF.Round(Math.Clamp(qx, -1f, 1f) * RotScale);
        Poses[o + 4] = (int)MathF.Round(Math.Clamp(qy, -1f, 1f) * RotScale);
        Poses[o + 5] = (int)MathF.Round(Math.Clamp(qz, -1f, 1f) * RotScale);
        Poses[o + 6] = (int)MathF.Round(Math.Clamp(qw, -1f, 1f) * RotScale);
        WheelTurn[SampleCount] = TurnUnits(wheelDegrees);
        Steer[SampleCount] = (int)MathF.Round(Math.Clamp(steerDegrees, -90f, 90f) * SteerScale);
        SampleCount++;
        return true;
    }

    /// <summary>Adds a step's controls; false when the run is full.</summary>
    public bool AddInput(short steer, short accel, byte flags)
    {
        if (InputCount >= InputCapacity) return false;
        InSteer[InputCount] = steer;
        InAccel[InputCount] = accel;
        InFlags[InputCount] = flags;
        InputCount++;
        return true;
    }

    // ---- writing ----

    public byte[] Encode()
    {
        var body = new MemoryStream();
        WriteString(body, Map);
        WriteString(body, Truck);
        WriteVar(body, (ulong)(StartStep + 1));
        WriteVar(body, (ulong)(FinishStep + 1));
        WriteVar(body, (ulong)GateCount);
        for (int i = 0; i < GateCount; i++) WriteVar(body, (ulong)(GateSteps[i] + 1));
        WriteVar(body, (ulong)SampleCount);
        for (int k = 0; k < 7; k++)
            for (int i = 0; i < SampleCount; i++)
                WriteSigned(body, Poses[i * 7 + k] - Predict(Poses, i, k));
        for (int i = 0; i < SampleCount; i++) WriteSigned(body, (short)(WheelTurn[i] - (i > 0 ? WheelTurn[i - 1] : 0)));
        for (int i = 0; i < SampleCount; i++) WriteSigned(body, Steer[i] - (i > 0 ? Steer[i - 1] : 0));
        WriteVar(body, (ulong)InputCount);
        int at = 0;
        while (at < InputCount)
        {
            int run = 1;
            while (at + run < InputCount && InSteer[at + run] == InSteer[at] && InAccel[at + run] == InAccel[at] && InFlags[at + run] == InFlags[at]) run++;
            WriteVar(body, (ulong)run);
            WriteSigned(body, InSteer[at] - (at > 0 ? InSteer[at - 1] : 0));
            WriteSigned(body, InAccel[at] - (at > 0 ? InAccel[at - 1] : 0));
            body.WriteByte(InFlags[at]);
            at += run;
        }
        var file = new MemoryStream();
        file.Write(Magic);
        file.WriteByte(Version);
        using (var deflate = new DeflateStream(file, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(body.GetBuffer(), 0, (int)body.Length);
        return file.ToArray();
    }

    /// <summary>Linear prediction from the two samples before (positions and rotations move smoothly).</summary>
    static int Predict(int[] poses, int i, int k) => i switch
    {
        0 => 0,
        1 => poses[k],
        _ => 2 * poses[(i - 1) * 7 + k] - poses[(i - 2) * 7 + k],
    };

    static void WriteString(Stream s, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text.Length > MaxNameLength ? text[..MaxNameLength] : text);
        WriteVar(s, (ulong)bytes.Length);
        s.Write(bytes);
    }

    static void WriteSigned(Stream s, long v) => WriteVar(s, (ulong)((v << 1) ^ (v >> 63)));

    static void WriteVar(Stream s, ulong v)
    {
        while (v >= 0x80) { s.WriteByte((byte)(v | 0x80)); v >>= 7; }
        s.WriteByte((byte)v);
    }

    // ---- reading ----

    /// <summary>Reads a ghost; null with a reason when the bytes are not a whole ghost of ours.</summary>
    public static GhostRun? Decode(ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        if (bytes.Length < 5 || !bytes[..4].SequenceEqual(Magic)) { error = "not a ghost file"; return null; }
        if (bytes[4] != Version) { error = $"a ghost of another version ({bytes[4]})"; return null; }
        byte[] body;
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(bytes[5..].ToArray()), CompressionMode.Decompress);
            var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = deflate.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > MaxBodyBytes) { error = "the ghost is too large"; return null; }
                buffer.Write(chunk, 0, n);
            }
            body = buffer.ToArray();
        }
        catch (InvalidDataException) { error = "the ghost file is damaged"; return null; }
        try { return Read(body, out error); }
        catch (FormatException e) { error = "the ghost file is damaged: " + e.Message; return null; }
    }

    static GhostRun? Read(byte[] body, out string? error)
    {
        error = null;
        int at = 0;
        string map = ReadString(body, ref at), truck = ReadString(body, ref at);
        int start = Count(body, ref at, MaxSteps + 2) - 1, finish = Count(body, ref at, MaxSteps + 2) - 1;
        int gates = Count(body, ref at, MaxGates);
        var gateSteps = new int[gates];
        for (int i = 0; i < gates; i++) gateSteps[i] = Count(body, ref at, MaxSteps + 2) - 1;
        int samples = Count(body, ref at, MaxSamples);
        // Sized to the file, not to the longest run: a ghost read to be drawn or checked keeps what it has.
        var run = new GhostRun(samples, 0);
        run.Map = map; run.Truck = truck; run.StartStep = start; run.FinishStep = finish; run.GateCount = gates;
        gateSteps.CopyTo(run.GateSteps, 0);
        for (int k = 0; k < 7; k++)
            for (int i = 0; i < samples; i++)
                run.Poses[i * 7 + k] = checked((int)(ReadSigned(body, ref at) + Predict(run.Poses, i, k)));
        for (int i = 0; i < samples; i++) run.WheelTurn[i] = (int)((ReadSigned(body, ref at) + (i > 0 ? run.WheelTurn[i - 1] : 0)) & 0xFFFF);
        for (int i = 0; i < samples; i++) run.Steer[i] = checked((int)(ReadSigned(body, ref at) + (i > 0 ? run.Steer[i - 1] : 0)));
        run.SampleCount = samples;
        int inputs = Count(body, ref at, MaxSteps);
        var withInputs = new GhostRun(0, inputs);
        int made = 0;
        short steer = 0, accel = 0;
        while (made < inputs)
        {
            int repeat = Count(body, ref at, inputs - made);
            if (repeat == 0) throw new FormatException("an empty run of controls");
            steer = checked((short)(steer + ReadSigned(body, ref at)));
            accel = checked((short)(accel + ReadSigned(body, ref at)));
            if (at >= body.Length) throw new FormatException("cut short");
            byte flags = body[at++];
            for (int r = 0; r < repeat; r++) withInputs.AddInput(steer, accel, flags);
            made += repeat;
        }
        if (at != body.Length) throw new FormatException("bytes after the end");
        return run.WithInputsOf(withInputs);
    }

    GhostRun WithInputsOf(GhostRun inputs)
    {
        var whole = new GhostRun(SampleCount, inputs.InputCount)
        {
            Map = Map, Truck = Truck, StartStep = StartStep, FinishStep = FinishStep, GateCount = GateCount,
            SampleCount = SampleCount, InputCount = inputs.InputCount,
        };
        Array.Copy(GateSteps, whole.GateSteps, GateCount);
        Array.Copy(Poses, whole.Poses, SampleCount * 7);
        Array.Copy(WheelTurn, whole.WheelTurn, SampleCount);
        Array.Copy(Steer, whole.Steer, SampleCount);
        Array.Copy(inputs.InSteer, whole.InSteer, inputs.InputCount);
        Array.Copy(inputs.InAccel, whole.InAccel, inputs.InputCount);
        Array.Copy(inputs.InFlags, whole.InFlags, inputs.InputCount);
        return whole;
    }

    static string ReadString(byte[] b, ref int at)
    {
        int n = Count(b, ref at, MaxNameLength * 4);
        if (at + n > b.Length) throw new FormatException("cut short");
        string s = Encoding.UTF8.GetString(b, at, n);
        at += n;
        return s;
    }

    static int Count(byte[] b, ref int at, int max)
    {
        ulong v = ReadVar(b, ref at);
        if (v > (ulong)max) throw new FormatException($"a count of {v} where at most {max} fits");
        return (int)v;
    }

    static long ReadSigned(byte[] b, ref int at)
    {
        ulong v = ReadVar(b, ref at);
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    static ulong ReadVar(byte[] b, ref int at)
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= b.Length) throw new FormatException("cut short");
            byte x = b[at++];
            v |= (ulong)(x & 0x7F) << shift;
            if (x < 0x80) return v;
        }
        throw new FormatException("a number too long");
    }

    // ---- reading a sample ----

    public (float X, float Y, float Z) Position(int i)
    {
        int o = i * 7;
        return (Poses[o] / MmPerMetre, Poses[o + 1] / MmPerMetre, Poses[o + 2] / MmPerMetre);
    }

    public (float X, float Y, float Z, float W) Rotation(int i)
    {
        int o = i * 7 + 3;
        float x = Poses[o] / RotScale, y = Poses[o + 1] / RotScale, z = Poses[o + 2] / RotScale, w = Poses[o + 3] / RotScale;
        float len = MathF.Sqrt(x * x + y * y + z * z + w * w);
        return len > 1e-6f ? (x / len, y / len, z / len, w / len) : (0f, 0f, 0f, 1f);
    }

    public float WheelDegrees(int i) => WheelTurn[i] * (360f / 65536f);
    public float SteerDegrees(int i) => Steer[i] / SteerScale;
}
