using System.Globalization;
using System.Reflection;
using Hushhouse.Engine;

namespace Hushhouse.Game.State;

/// <summary>The whole game's state as one hash: every object's transform (<see cref="StateHash"/>) and every field of
/// the shared state record <see cref="VariblesGlobal"/>, in declaration order.</summary>
public static class GameStateHash
{
    private static readonly FieldInfo[] Fields = typeof(VariblesGlobal)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => !f.IsLiteral)
        .OrderBy(f => f.MetadataToken)
        .ToArray();

    public static ulong Of(Runtime rt)
    {
        ulong h = StateHash.Of(rt);
        foreach (var f in Fields)
        {
            h = StateHash.Add(h, f.Name);
            h = f.GetValue(null) switch
            {
                float v => StateHash.Add(h, BitConverter.SingleToUInt32Bits(v)),
                System.Collections.IEnumerable e and not string => AddAll(h, e),
                var v => StateHash.Add(h, Convert.ToString(v, CultureInfo.InvariantCulture)),
            };
        }
        return h;
    }

    private static ulong AddAll(ulong h, System.Collections.IEnumerable e)
    {
        foreach (var item in e) h = StateHash.Add(h, Convert.ToString(item, CultureInfo.InvariantCulture));
        return h;
    }

    /// <summary>The hash as 16 hexadecimal digits.</summary>
    public static string Text(Runtime rt) => Of(rt).ToString("x16", CultureInfo.InvariantCulture);
}
