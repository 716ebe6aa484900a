namespace Tessel.Scripts;

/// <summary>
/// The level name hash that feeds a map's seed. Written out here rather than taken from the runtime, whose string
/// hashes are randomised per process: every board on every machine depends on this exact function.
/// </summary>
public static class NameHash
{
    private const int Start = 5381;
    private const int Mix = 1566083941;

    /// <summary>Two interleaved times-33-xor accumulators over the UTF-16 code units; a NUL unit ends the walk.</summary>
    public static int Compute(string? text)
    {
        unchecked
        {
            int a = Start;
            int b = Start;
            if (text is not null)
            {
                for (int i = 0; i < text.Length; i++)
                {
                    char unit = text[i];
                    if (unit == '\0')
                    {
                        break;
                    }

                    if ((i & 1) == 0)
                    {
                        a = (a * 33) ^ unit;
                    }
                    else
                    {
                        b = (b * 33) ^ unit;
                    }
                }
            }

            return a + (b * Mix);
        }
    }
}
