/*
 * Checks that CallTargets.Of lists the closed generic constructors and methods that a method body
 * calls. Body and Holder<T>.Put are specimens: the tests fetch them by reflection and hand them
 * over, so what counts is which calls they contain, not what they return. Removing a call that
 * looks pointless from either one breaks an assertion.
 */
using System.Numerics;
using System.Reflection;
using Blinker.Platform.Engine.Diagnostics;

namespace Blinker.Tests.Engine;

/// <summary>The warm-up's reading of a method body: the closed generic calls it must find to compile them ahead.</summary>
public class CallTargetsTests
{
    private static int Body(int k, double d)
    {
        var pairs = new List<(int, float)>();
        pairs.Add((k, (float)d));
        var points = new Vector3[1];
        // Here the type argument sits on the method, since Array itself is not generic; the List
        // calls carry theirs on the declaring type.
        Array.Resize(ref points, 4);
        return pairs.Count + points.Length;
    }

    private sealed class Holder<T> where T : struct
    {
        public readonly List<T> Items = new();
        public void Put(T item) => Items.Add(item);
    }

    [Fact]
    public void Finds_the_closed_generic_calls_of_a_body()
    {
        // Body is private and static, so both flags are needed: the default lookup sees public
        // methods only and would return null.
        var body = typeof(CallTargetsTests).GetMethod(nameof(Body), BindingFlags.NonPublic | BindingFlags.Static)!;
        var targets = CallTargets.Of(body).ToList();

        Assert.Contains(targets, m => m is ConstructorInfo && m.DeclaringType == typeof(List<(int, float)>));
        Assert.Contains(targets, m => m.Name == "Add" && m.DeclaringType == typeof(List<(int, float)>));
        Assert.Contains(targets, m => m is MethodInfo { Name: "Resize", IsGenericMethod: true } r && r.GetGenericArguments()[0] == typeof(Vector3));
    }

    [Fact]
    public void Inside_a_closed_generic_type_its_calls_close_over_the_same_arguments()
    {
        var put = typeof(Holder<Vector3>).GetMethod(nameof(Holder<Vector3>.Put))!;

        Assert.Contains(CallTargets.Of(put), m => m.Name == "Add" && m.DeclaringType == typeof(List<Vector3>));
    }
}
