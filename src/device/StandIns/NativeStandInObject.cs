using Engine.Native;

namespace Device.StandIns;

/// <summary>
/// Base of an instance of a stand-in Java class, made by one of the class's constructors. Its instance
/// methods are declared like the class's static ones; calls are recorded and scripted on the owning class.
/// </summary>
public abstract class NativeStandInObject : IJavaObjectStandIn
{
    private readonly MethodTable instanceMethods = new();

    protected NativeStandInObject(NativeStandIn owner)
    {
        Owner = owner ?? throw new ArgumentNullException(nameof(owner));
    }

    /// <summary>The stand-in of the class this is an instance of.</summary>
    public NativeStandIn Owner { get; }

    object? IJavaObjectStandIn.Call(string method, object?[] arguments, Type resultType) =>
        Owner.Dispatch(instanceMethods, method, arguments, resultType, this, isStatic: false);

    /// <summary>Declares an instance method; the body's parameters and return type give its Java signature.</summary>
    protected void DefineMethod(string name, Delegate body) => instanceMethods.Define(name, body);

    /// <summary>Posts a native message from the owning class's own thread.</summary>
    protected void SendMessage(string objectName, string method, string text) => Owner.QueueMessage(objectName, method, text);

    /// <summary>Runs work on the owning class's own thread, in order with the messages.</summary>
    protected void RunOnOwnThread(Action work) => Owner.QueueWork(work);
}
