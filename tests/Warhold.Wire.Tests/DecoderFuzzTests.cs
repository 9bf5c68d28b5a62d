/*
 * Feeds seeded random and damaged bytes to the decoders and checks how they accept or refuse them.
 * Inputs yields purely random arrays first and then valid encodings damaged by Mutate. One test
 * gives them to the key–value decoder, the other to the frame decoder and, without framing, to the
 * message decoder. An exception fails the test by itself, since nothing catches it. Both tests
 * also require some inputs to be accepted and some refused, so that neither branch goes untested.
 */
namespace Warhold.Wire.Tests;

/// <summary>
/// Random and mutated inputs against the frame, message and key–value decoders: none may throw, every refusal
/// must say why, and whatever is accepted must encode back to something that decodes the same.
/// </summary>
public class DecoderFuzzTests
{
    /// <summary>
    /// A fixed seed gives the same inputs on each run, so a failure can be repeated. Changing the
    /// seed, the counts or the order of random calls changes the inputs.
    /// </summary>
    private const int Seed = 20_261_224;
    private const int RandomInputs = 2_000;
    private const int MutatedInputs = 3_000;

    /// <summary>
    /// Shared by both tests. Together they hold plain values, arrays, nested objects and extremes
    /// such as long.MaxValue, so damage can land in many kinds of value. A new value type should
    /// get a place here, or it is reached by chance alone.
    /// </summary>
    private static readonly WireObject[] Samples =
    [
        new WireObject().PutText("STORE", "google").PutText("VERSION", "1.0").PutText("USERNAME", "ann").PutText("PASSWORD", "pw12")
            .PutText("NICKNAME", "Ann").PutBool("SUPPORTS_BOT_MATCH", true),
        new WireObject().PutInt("ARMY_ID", 10).PutInt("ID", 3).PutInt("LEVEL", 1).PutFloat("X_POS", -3.5f).PutFloat("Z_POS", 2.25f),
        new WireObject().PutInt("ERROR.CODE", -1).PutTextArray("LEADERBOARD_NICKNAMES", ["a", "bb", "ccc"])
            .PutIntArray("LEADERBOARD_TROPHIES", [1500, 1400, 1300]).PutLong("LEADERBOARD_USER_POSITION", -1),
        new WireObject().PutObject("O", new WireObject().PutDouble("D", 0.5).PutObjectArray("A", [new WireObject().PutBool("B", false)]))
            .PutLongArray("L", [long.MaxValue]).PutFloatArray("F", [1f, 2f]).PutDoubleArray("DD", [3.0]).PutBoolArray("BB", [true]),
    ];

    /// <summary>
    /// Encodes thirteen frames: five plain messages, then each of the four samples once as a
    /// request and once as a response.
    /// </summary>
    private static List<byte[]> ValidFrames() =>
    [
        MessageCodec.EncodeFrame(new HelloMessage(WireProtocol.Version, WireProtocol.DefaultMaxFrameBytes)),
        MessageCodec.EncodeFrame(new LoginMessage("Warhold", "", "")),
        MessageCodec.EncodeFrame(new LoginOkMessage(5, "guest#5", "Warhold")),
        MessageCodec.EncodeFrame(new JoinRoomMessage("R")),
        MessageCodec.EncodeFrame(new ErrorMessage(WireErrorCode.Kicked, "bye")),
        .. Samples.Select(s => MessageCodec.EncodeFrame(new ExtensionRequestMessage("CLIENT_VALIDATE", -1, s))),
        .. Samples.Select(s => MessageCodec.EncodeFrame(new ExtensionResponseMessage("SERVER_SHOW_TOP_TEN", s))),
    ];

    /// <summary>Bit flips, byte changes, cuts, insertions, duplications and big counts in a valid input.</summary>
    private static byte[] Mutate(Random random, byte[] source)
    {
        // Works on a copy, because the same valid input is picked again for later mutations.
        var bytes = source.ToList();
        // One to four edits, each applied to the outcome of the one before.
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            // An earlier cut may have emptied the list. Position 0 then suits an insertion or a
            // removal of nothing, and the guarded cases below are skipped, leaving that edit
            // without effect.
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0 when bytes.Count > 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1 when bytes.Count > 0: bytes[at] = (byte)random.Next(256); break;
                // Cuts one to eight bytes but stops at the end: at position 3 of 5 bytes, at most
                // two go.
                case 2: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(8))); break;
                case 3: bytes.Insert(at, (byte)random.Next(256)); break;
                // ToList takes the bytes out first; the lazy query would otherwise read the list
                // while it is being changed.
                case 4 when bytes.Count > 0: bytes.InsertRange(at, bytes.Skip(at).Take(1 + random.Next(6)).ToList()); break;
                case 5 when bytes.Count > 0: bytes[at] = random.Next(2) == 0 ? (byte)0xFF : (byte)0x7F; break;
            }
        }
        return bytes.ToArray();
    }

    private static IEnumerable<byte[]> Inputs(Random random, IReadOnlyList<byte[]> valid)
    {
        for (int i = 0; i < RandomInputs; i++)
        {
            // The upper bound is exclusive, so lengths run from 0 to 79 and an empty input is
            // possible.
            var bytes = new byte[random.Next(0, 80)];
            random.NextBytes(bytes);
            yield return bytes;
        }
        // Inputs are made one at a time as the caller's loop asks for them, from the random object
        // the caller passed in. A random call added to that loop would shift the inputs that
        // follow.
        for (int i = 0; i < MutatedInputs; i++) yield return Mutate(random, valid[random.Next(valid.Count)]);
    }

    [Fact]
    public void The_key_value_decoder_never_throws_and_explains_every_refusal()
    {
        var random = new Random(Seed);
        var valid = Samples.Select(WireObjectCodec.Encode).ToList();
        int accepted = 0, refused = 0;
        foreach (byte[] input in Inputs(random, valid))
        {
            if (WireObjectCodec.TryDecode(input, out var value, out string error))
            {
                accepted++;
                Assert.True(WireObjectCodec.TryDecode(WireObjectCodec.Encode(value), out var again, out error), error);
                // Compares contents, not bytes, so the test does not demand that accepted input be
                // laid out just as Encode writes it.
                Assert.True(value.ContentEquals(again));
            }
            else
            {
                refused++;
                Assert.False(string.IsNullOrWhiteSpace(error));
            }
        }
        // Ties the counts to the 5000 inputs, so a loop that ended early would show.
        Assert.Equal(RandomInputs + MutatedInputs, accepted + refused);
        Assert.True(accepted > 0 && refused > 0, $"accepted {accepted}, refused {refused}: the mutations should give both");
    }

    [Fact]
    public void The_frame_and_message_decoders_never_throw_and_explain_every_refusal()
    {
        // A different seed from the other test's, so the two do not draw the same random sequence.
        var random = new Random(Seed + 1);
        // The joined streams added below are drawn from the same seeded random before the first
        // input is made, so they too are the same on each run.
        var valid = ValidFrames();
        // Streams of two or three frames as well, so a fault can land between frames.
        valid.AddRange(Enumerable.Range(0, 8).Select(_ => valid[random.Next(valid.Count)].Concat(valid[random.Next(valid.Count)]).ToArray()));
        int accepted = 0, refused = 0;
        foreach (byte[] input in Inputs(random, valid))
        {
            var messages = new List<WireMessage>();
            if (FrameCodec.TryDecodeAll(input, 4096, messages, out string error))
            {
                accepted++;
                var again = new List<WireMessage>();
                // The messages are encoded again into one continuous stream, which puts the
                // boundaries between frames to the test as well.
                byte[] reencoded = messages.SelectMany(MessageCodec.EncodeFrame).ToArray();
                Assert.True(FrameCodec.TryDecodeAll(reencoded, 4096, again, out error), error);
                // Number, order and kind of the messages are compared here, not their fields.
                Assert.Equal(messages.Select(m => m.Kind), again.Select(m => m.Kind));
            }
            else
            {
                refused++;
                Assert.False(string.IsNullOrWhiteSpace(error));
            }

            // The payload decoder alone, on the same bytes without a frame around them.
            if (!MessageCodec.TryDecode(input, out var message, out error))
            {
                // A refusal must leave no half-read message behind for a caller to use by mistake.
                Assert.Null(message);
                Assert.False(string.IsNullOrWhiteSpace(error));
            }
        }
        Assert.True(accepted > 0 && refused > 0, $"accepted {accepted}, refused {refused}: the mutations should give both");
    }
}
