using System.Linq.Expressions;
using System.Reflection;

namespace SdkBridge.Tests.Sdk;

/// <summary>
/// One case of the SDK contract: an operation called with sample values, the calls it must make (method code
/// and arguments, on the SDK class or the tools class), an answer the SDK gives and the result the operation
/// must return for it.
/// </summary>
public sealed class ContractRow
{
    private ContractRow(LambdaExpression call, IReadOnlyList<ExpectedCall> calls)
    {
        Call = call;
        Calls = calls;
        Method = CalledMethod(call.Body);
    }

    public LambdaExpression Call { get; }

    public MethodInfo Method { get; }

    public IReadOnlyList<ExpectedCall> Calls { get; private set; }

    public bool HasResult => Call.ReturnType != typeof(void);

    public bool OnTools { get; private set; }

    public object? Answer { get; private set; }

    public object? Result { get; private set; }

    /// <summary>An operation that makes one call with these arguments.</summary>
    public static ContractRow Send(Expression<Action> call, string code, params object?[] args) => new(call, [new(code, args)]);

    /// <summary>An operation with a result that makes one call with these arguments.</summary>
    public static ContractRow Ask(Expression<Func<object?>> call, string code, params object?[] args) => new(call, [new(code, args)]);

    /// <summary>An operation that calls nothing (and, with a result, returns <paramref name="result"/>).</summary>
    public static ContractRow None(Expression<Action> call) => new(call, []);

    public static ContractRow Fixed(Expression<Func<object?>> call, object? result) => new(call, []) { Result = result };

    /// <summary>A setter: one registration per kind, in order, with the listener's object name.</summary>
    public static ContractRow Registers(Expression<Action> call, params (int Kind, string Method)[] registrations) =>
        new(call, registrations.Select(r => new ExpectedCall("sbUCBFns", [r.Kind, SdkDevice.ListenerName, r.Method])).ToArray());

    /// <summary>The SDK answers <paramref name="answer"/> and the operation returns <paramref name="result"/>.</summary>
    public ContractRow Answers(object? answer, object? result)
    {
        Answer = answer;
        Result = result;
        return this;
    }

    /// <summary>The operation first asks the SDK's version (which meets its minimum).</summary>
    public ContractRow Gated()
    {
        Calls = Calls.Prepend(new ExpectedCall("getSDKVersion", [])).ToArray();
        return this;
    }

    public ContractRow Tools()
    {
        OnTools = true;
        return this;
    }

    public override string ToString() => Call.Body.ToString();

    private static MethodInfo CalledMethod(Expression body) => body switch
    {
        MethodCallExpression call => call.Method,
        UnaryExpression { NodeType: ExpressionType.Convert } convert => CalledMethod(convert.Operand),
        _ => throw new ArgumentException($"A contract row calls one operation, not {body}."),
    };

    public sealed record ExpectedCall(string Code, object?[] Arguments);
}
