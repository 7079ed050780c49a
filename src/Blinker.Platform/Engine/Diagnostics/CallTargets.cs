using System.Reflection;
using System.Reflection.Emit;

namespace Blinker.Platform.Engine.Diagnostics;

/// <summary>
/// The methods a method's body calls, read from its IL, resolved in the generic context of the method itself: the way
/// to name the generic instantiations (a list of a struct, a solver's method over two shape types) that no type
/// listing shows and that would otherwise be compiled on first call.
/// </summary>
internal static class CallTargets
{
    private static readonly OpCode[] OneByte = new OpCode[256], TwoByte = new OpCode[256];

    static CallTargets()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is OpCode op)
            {
                ushort v = (ushort)op.Value;
                if (op.Size == 1) OneByte[v] = op; else TwoByte[v & 0xff] = op;
            }
    }

    /// <summary>Each call, constructor call and function pointer load in <paramref name="m"/>'s body (none when it cannot be read).</summary>
    public static IEnumerable<MethodBase> Of(MethodBase m)
    {
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception) { yield break; }
        if (il == null) yield break;
        var typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            OpCode op;
            if (il[i] == 0xFE && i + 1 < il.Length) { op = TwoByte[il[i + 1]]; i += 2; }
            else op = OneByte[il[i++]];
            if (op.Size == 0) yield break; // not IL we know: stop rather than misread
            if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length)
            {
                int token = BitConverter.ToInt32(il, i);
                MethodBase? target = null;
                try { target = m.Module.ResolveMethod(token, typeArgs, methodArgs); }
                catch (Exception) { }
                if (target != null) yield return target;
            }
            i += OperandSize(op, il, i);
        }
    }

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };
}
