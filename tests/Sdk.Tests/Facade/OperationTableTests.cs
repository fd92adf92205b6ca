/*
 * Checks the operation table, a list that pairs each SDK operation with the native calls, callback
 * slots and log lines it should produce. One test compares the table with the abstract methods of
 * VeltoBase. The theory then invokes each entry by name on a fresh FacadeHost and compares the
 * journal, the static fields of Registry and the messages with the entry. Registry is static
 * state, so the class joins the receiver's serial group.
 */
using GameShell.Sdk.Tests.Receiver;
using VeltoNS;

namespace GameShell.Sdk.Tests.Facade;

[Collection(ReceiverSerialGroup.Name)]
public sealed class OperationTableTests
{
    public static TheoryData<string> Operations => [.. OperationTable.All.Select(o => o.Name)];

    [Fact]
    public void The_table_covers_every_operation_of_the_interface_once()
    {
        var declared = typeof(VeltoBase).GetMethods().Count(m => m.IsAbstract);

        Assert.Equal(135, declared);
        Assert.Equal(declared, OperationTable.All.Count);
        Assert.Equal(OperationTable.All.Count, OperationTable.All.Select(o => o.Name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Operation_makes_its_native_call_fills_its_slots_and_logs_its_lines(string name)
    {
        var operation = OperationTable.All.Single(o => o.Name == name);
        using var facade = new FacadeHost();
        // Gives the token call a known account and session, which the masked-log check below looks
        // for.
        facade.Bridge.Override("com.velto.VeltoBramblePlugin", "currentAccessToken",
            _ => "{\"accountID\":\"acc-1\",\"sessionToken\":\"secret-session\"}");
        // Drops calls recorded before the invocation, so only the operation's own steps are
        // compared.
        facade.Bridge.Journal.Clear();
        var callbacks = new Callbacks();

        operation.Invoke(facade.Sdk, callbacks);

        Assert.Equal(operation.Calls.Select(FacadeHost.Describe), facade.JavaSteps());
        AssertSlots(operation.Slots, callbacks);
        AssertLogs(operation.Logs ?? [], facade.Messages);
        Assert.Equal(0, facade.Bridge.OpenHandleCount);
    }

    private static void AssertSlots(string[] expected, Callbacks callbacks)
    {
        Assert.Equal(expected.Length, callbacks.Stored.Count);
        // Only delegate and interface fields count as slots; the filled ones must match the
        // expected names exactly, so a stray slot also fails.
        var filled = Registry.StaticFields
            .Where(f => typeof(Delegate).IsAssignableFrom(f.FieldType) || f.FieldType.IsInterface)
            .Where(f => f.GetValue(null) is not null)
            .ToDictionary(f => f.Name, f => f.GetValue(null)!);

        Assert.Equal(expected.Order(StringComparer.Ordinal), filled.Keys.Order(StringComparer.Ordinal));
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(ReferenceEquals(callbacks.Stored[i], filled[expected[i]]), $"slot {expected[i]} does not hold callback parameter {i}");
        }
    }

    private static void AssertLogs(string[] expected, IReadOnlyList<string> actual)
    {
        // The marker stands for a rule, not literal text: the account must show and the session
        // must not.
        if (expected is [Expect.ReturnedTextMasked])
        {
            var line = Assert.Single(actual);
            Assert.Contains("\"accountID\":\"acc-1\"", line, StringComparison.Ordinal);
            Assert.DoesNotContain("secret-session", line, StringComparison.Ordinal);
            return;
        }

        Assert.Equal(expected, actual);
    }
}
