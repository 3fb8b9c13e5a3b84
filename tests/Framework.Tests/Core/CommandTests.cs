/*
 * Tests how commands report completion and how sequence and parallel macros combine the results of
 * their children. A ManualCommand just notes that it ran, so the test decides when it ends and
 * with what result, while ActionCommand covers children that end inside Execute. Results
 * subscribes to Completed and has to be called before Execute, since a command may complete during
 * that call. It keeps a list rather than one value, so repeated completions show up.
 */
using Modules.Core.Modules.Scripts.Commands;
using Trailhaul.Framework.Tests.Support;
using Trailhaul.Platform.Services;

namespace Trailhaul.Framework.Tests.Core;

/// <summary>A child that completes when the test says so.</summary>
public sealed class ManualCommand(string name, List<string>? ran = null) : AbstractCommand
{
    public bool Executed { get; private set; }

    public override void Execute()
    {
        Executed = true;
        ran?.Add(name);
    }

    public void Finish(bool result) => OnCompleted(result);

    /// <summary>
    /// The macros put this text in their error messages, which is how the expected logs come to
    /// name "B" or "A".
    /// </summary>
    public override string ToString() => name;
}

public class CommandTests
{
    private static List<bool> Results(ICommand c)
    {
        var results = new List<bool>();
        c.Completed += (_, r) => results.Add(r);
        return results;
    }

    [Theory]
    [InlineData(MacroCommandType.Sequence)]
    [InlineData(MacroCommandType.Parallel)]
    public void Empty_macro_commands_succeed_at_once(MacroCommandType type)
    {
        MacroCommand m = type == MacroCommandType.Sequence ? new SequenceCommand() : new ParallelCommand();
        var results = Results(m);
        m.Execute();
        // With no child to wait for, the macro completes with true inside Execute.
        Assert.Equal([true], results);
        Assert.True(m.IsCompleted);
    }

    [Fact]
    public void Sequence_stops_at_the_first_failure_and_logs_it()
    {
        using var log = new TestLog();
        var ran = new List<string>();
        ManualCommand a = new("A", ran), b = new("B", ran), c = new("C", ran);
        var seq = new SequenceCommand();
        seq.Add(a);
        seq.Add(b);
        seq.Add(c);
        var results = Results(seq);
        seq.Execute();
        // B is not started until A reports success.
        Assert.Equal(["A"], ran);
        a.Finish(true);
        b.Finish(false);
        Assert.Equal(["A", "B"], ran);
        // B's failure ends the sequence with a single false, and C is never run.
        Assert.False(c.Executed);
        Assert.Equal([false], results);
        Assert.Equal(["Error on execute command B. Sequence command failed."], log.At(LogLevel.Error));
    }

    [Fact]
    public void Sequence_of_synchronous_children_finishes_inside_execute()
    {
        var order = new List<int>();
        var seq = new SequenceCommand();
        for (int i = 0; i < 3; i++)
        {
            // The lambda runs in Execute, after the loop has ended; capturing i directly would add
            // 3 each time.
            int n = i;
            seq.Add(new ActionCommand(done => { order.Add(n); done(true); }));
        }
        var results = Results(seq);
        seq.Execute();
        Assert.Equal([0, 1, 2], order);
        Assert.Equal([true], results);
    }

    [Fact]
    public void Parallel_succeeds_once_after_the_last_child()
    {
        ManualCommand a = new("A"), b = new("B"), c = new("C");
        var par = new ParallelCommand();
        par.Add(a);
        par.Add(b);
        par.Add(c);
        var results = Results(par);
        par.Execute();
        Assert.True(a.Executed && b.Executed && c.Executed);
        // The children finish as C, A, B, so success hangs on the last one outstanding, not on the
        // last one added.
        c.Finish(true);
        a.Finish(true);
        Assert.Empty(results);
        b.Finish(true);
        Assert.Equal([true], results);
    }

    [Fact]
    public void Parallel_reports_each_failure_and_never_succeeds_after_one()
    {
        using var log = new TestLog();
        ManualCommand a = new("A"), b = new("B"), c = new("C");
        var par = new ParallelCommand();
        par.Add(a);
        par.Add(b);
        par.Add(c);
        var results = Results(par);
        par.Execute();
        a.Finish(false);
        b.Finish(false);
        c.Finish(true);
        // Each failing child raises Completed again, so a listener on a parallel command must cope
        // with more than one call. C's later success adds no result.
        Assert.Equal([false, false], results);
        Assert.Equal(["Error on execute command A. Parallel command failed.", "Error on execute command B. Parallel command failed."], log.At(LogLevel.Error));
    }

    [Fact]
    public void Action_command_completes_when_its_done_callback_runs()
    {
        var sync = new ActionCommand(done => done(true));
        var results = Results(sync);
        sync.Execute();
        Assert.Equal([true], results);

        var never = new ActionCommand(_ => { });
        never.Execute();
        // Running the action is not enough: a command whose action ignores its callback stays
        // incomplete.
        Assert.False(never.IsCompleted);

        // A null action is accepted; the test passes as long as nothing throws.
        new ActionCommand(null).Execute();
    }

    [Fact]
    public void Custom_macro_factory_makes_nothing_for_an_unknown_type()
    {
        var factory = new CustomMacroCommandsFactory(new SequenceCommand.Factory(), new ParallelCommand.Factory());
        // The cast makes a value that is neither Sequence nor Parallel. The factory answers null
        // rather than throwing, so callers must check.
        Assert.Null(factory.Create((MacroCommandType)2));
    }
}
