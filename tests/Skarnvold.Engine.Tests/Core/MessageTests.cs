/*
 * Tests calling component methods by name: up the parents, down the children, and on a single
 * object. Tree builds a root, mid and leaf chain with a Receiver on each, and every Receiver keeps
 * its own list, so a test can tell who was reached. Sending is immediate, so no Step is needed.
 * The world must be entered before Tree is called.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Core;

public class MessageTests
{
    /// <summary>
    /// The methods are found through strings, so renaming one breaks the tests at run time and not
    /// at compile time.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        public void ApplyDamage(float amount) => Got.Add($"{Name}:{amount}");
        public void Ping() => Got.Add($"{Name}:ping");
    }

    private static (GameObject Root, GameObject Mid, GameObject Leaf, Receiver R, Receiver M, Receiver L) Tree()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        return (root, mid, leaf, root.AddComponent<Receiver>(), mid.AddComponent<Receiver>(), leaf.AddComponent<Receiver>());
    }

    [Fact]
    public void UpwardsReachesTheObjectAndEveryParent()
    {
        using var tw = new TestWorld();
        var t = Tree();
        t.Leaf.SendMessageUpwards("ApplyDamage", 25f);
        Assert.Equal(["leaf:25"], t.L.Got);
        Assert.Equal(["mid:25"], t.M.Got);
        Assert.Equal(["root:25"], t.R.Got);
    }

    [Fact]
    public void DownwardsReachesEveryDescendantButNotInactiveOnes()
    {
        using var tw = new TestWorld();
        var t = Tree();
        // Only the leaf is switched off, so root and mid show that the broadcast still runs down
        // the active part.
        t.Leaf.SetActive(false);
        t.Root.BroadcastMessage("Ping");
        Assert.Equal(["root:ping"], t.R.Got);
        Assert.Equal(["mid:ping"], t.M.Got);
        Assert.Empty(t.L.Got);
    }

    [Fact]
    public void ArgumentsAreConvertedAndZeroParameterMethodsStillReceive()
    {
        using var tw = new TestWorld();
        var t = Tree();
        t.Mid.SendMessage("ApplyDamage", 7);        // int to float
        t.Mid.SendMessage("Ping", "ignored");       // argument dropped for a method without parameters
        // The int 7 arrives as a float and prints as "7", and both calls reach mid alone, in the
        // order sent.
        Assert.Equal(["mid:7", "mid:ping"], t.M.Got);
    }

    [Fact]
    public void MissingReceiverIsAnErrorOnlyWhenRequired()
    {
        using var tw = new TestWorld();
        var t = Tree();
        t.Leaf.SendMessage("NoSuchMethod");
        // By default an unknown method is ignored without a log line.
        Assert.Empty(tw.World.Log.Errors);
        t.Leaf.SendMessage("NoSuchMethod", null, SendMessageOptions.RequireReceiver);
        Assert.Single(tw.World.Log.Errors);
        Assert.Contains("NoSuchMethod", tw.World.Log.Errors.Single().Text);

        // An inactive object receives nothing, so a required message logs too.
        t.Leaf.SetActive(false);
        // Receiver does have a Ping method, so inactivity alone causes this error. The count of 2
        // below includes the one logged earlier.
        t.Leaf.SendMessage("Ping", null, SendMessageOptions.RequireReceiver);
        Assert.Empty(t.L.Got);
        Assert.Equal(2, tw.World.Log.Errors.Count());
    }
}
