using Qdm.Platform.Random;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// Push keys: 8 characters of milliseconds since 1970 then 12 random ones, in an alphabet whose ordinal order
/// is its digit order, so keys sort by creation time. Within one millisecond (or if the clock steps back) the
/// random part is incremented, so keys stay unique and ordered across every client of the store.
/// </summary>
internal sealed class PushKeyGenerator(TimeProvider time, IRandomSource random)
{
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    private const int RandomLength = 12;
    private const int TimeLength = 8;

    private readonly object gate = new();
    private readonly int[] digits = new int[RandomLength];
    private long lastTime = long.MinValue;

    public string Next()
    {
        Span<char> key = stackalloc char[TimeLength + RandomLength];
        lock (gate)
        {
            var now = time.GetUtcNow().ToUnixTimeMilliseconds();
            if (now > lastTime)
            {
                lastTime = now;
                Draw();
            }
            else if (!Increment())
            {
                lastTime++;
                Draw();
            }

            var t = lastTime;
            for (var i = TimeLength - 1; i >= 0; i--)
            {
                key[i] = Alphabet[(int)(t & 63)];
                t >>= 6;
            }
            for (var i = 0; i < RandomLength; i++) key[TimeLength + i] = Alphabet[digits[i]];
        }
        return new string(key);
    }

    private void Draw()
    {
        for (var i = 0; i < RandomLength; i++) digits[i] = random.Range(0, 64);
    }

    private bool Increment()
    {
        for (var i = RandomLength - 1; i >= 0; i--)
        {
            if (digits[i] < 63)
            {
                digits[i]++;
                return true;
            }
            digits[i] = 0;
        }
        return false;
    }
}
