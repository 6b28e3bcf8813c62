using Engine.Scene;

namespace QVGameFramework.Core;

/// <summary>The component on the messenger's "_MessengerHelper" object; it only keeps that object across scene loads.</summary>
public class MessengerHelper : Component
{
    protected override void OnCreate() => SceneObject.KeepAcrossSceneLoads();
}
