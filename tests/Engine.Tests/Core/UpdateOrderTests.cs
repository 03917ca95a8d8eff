/*
 * Checks that behaviours update by ascending updateOrder, with creation order deciding between
 * equal values, and that LateUpdate follows the same sequence. Make builds the Stepper objects,
 * and each adds its name to one static list as it is called. That list outlives a host, so every
 * test clears it before the frames it measures. The joined names are then compared with the
 * expected sequence.
 */
namespace MissingPiece.Engine.Tests.Core;

using MissingPiece.Engine.Core;
using MissingPiece.Headless;

public class UpdateOrderTests
{
    /// <summary>Notes its Update and LateUpdate under its object's name; the order is set before it registers.</summary>
    private sealed class Stepper : Behaviour
    {
        public static readonly List<string> Steps = new();
        public Action? onUpdate;
        protected internal override void Update() { Steps.Add(name); onUpdate?.Invoke(); }
        protected internal override void LateUpdate() => Steps.Add("late " + name);
    }

    private static Stepper Make(string name, int order)
    {
        var go = new GameObject(name);
        go.SetActive(false); // so the order is in place before the behaviour registers, as a constructor sets it
        var s = go.AddComponent<Stepper>();
        s.updateOrder = order;
        go.SetActive(true);
        return s;
    }

    public static IEnumerable<object[]> Orders() => new[]
    {
        new object[] { new[] { 0, 0, 0 }, "A B C" },       // all default: creation order
        new object[] { new[] { 0, -1, 0 }, "B A C" },
        new object[] { new[] { 5, -5, 0 }, "B C A" },
        new object[] { new[] { 1, 1, -1 }, "C A B" },       // equal orders keep creation order
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Behaviours_update_by_order_then_creation_and_late_update_the_same_way(int[] orders, string expected)
    {
        using var host = new HeadlessHost();
        host.LoadScene("Test", _ =>
        {
            for (int i = 0; i < orders.Length; i++) Make(((char)('A' + i)).ToString(), orders[i]);
        });
        host.Step();
        Stepper.Steps.Clear();
        host.Step();
        // The LateUpdate calls come after the last Update of the frame, so the expected text is
        // the whole sequence twice, the second time with the prefix.
        var late = string.Join(" ", expected.Split(' ').Select(n => "late " + n));
        Assert.Equal(expected + " " + late, string.Join(" ", Stepper.Steps));
    }

    [Fact]
    public void Changing_the_order_of_a_running_behaviour_moves_it()
    {
        using var host = new HeadlessHost();
        Stepper c = null!;
        host.LoadScene("Test", _ => { Make("A", 0); Make("B", 0); c = Make("C", 0); });
        host.Step();
        // C was created last and has already run a frame, so the change must move it within the
        // existing order.
        c.updateOrder = -1;
        Stepper.Steps.Clear();
        host.Step();
        Assert.Equal("C A B", string.Join(" ", Stepper.Steps.Where(s => !s.StartsWith("late", StringComparison.Ordinal))));
    }

    [Fact]
    public void A_behaviour_created_ahead_of_the_running_one_does_not_make_anyone_update_twice()
    {
        using var host = new HeadlessHost();
        host.LoadScene("Test", _ =>
        {
            var a = Make("A", 0);
            Make("B", 0);
            // Clears itself first so that a single Early is made. Early goes in ahead of A while
            // the updates are running: A must not run again in that frame, and Early gets its
            // first Update in the next one.
            a.onUpdate = () => { a.onUpdate = null; Make("Early", -5); };
        });
        // Cleared before the first step, because the frame in which Early is created is measured
        // too.
        Stepper.Steps.Clear();
        host.Step(); // A creates Early, placed before A in the list
        host.Step();
        Assert.Equal("A B Early A B", string.Join(" ", Stepper.Steps.Where(s => !s.StartsWith("late", StringComparison.Ordinal))));
    }
}
