using Bramble;
using Bramble.Scenes;

namespace Framework.Inner;

/// <summary>
/// Base of the components of which one live instance exists and survives scene loads. <see cref="Instance"/>
/// finds the one in the loaded scenes or creates it; a later duplicate destroys its own scene object.
/// Main thread only.
/// </summary>
/// <typeparam name="T">The derived component type itself.</typeparam>
public abstract class Singleton<T> : Component
    where T : Singleton<T>, new()
{
    // One slot per T; liveness-aware comparison makes an object of a destroyed scene (or of another
    // thread's engine) count as empty.
    private static T? m_instance;

#pragma warning disable CA1000 // The described access point of every singleton component.
    /// <summary>The one live instance, found in the loaded scenes or created on a new scene object.</summary>
    public static T Instance
    {
        get
        {
            var known = m_instance;
            if (known is not null && known.IsAlive)
            {
                return known;
            }

            var engine = Engine.Current;
            var all = engine.FindAll<T>();
            known = all.Count > 0 ? all[0] : null;
            m_instance = known;
            if (all.Count >= 2)
            {
                engine.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                return known!;
            }

            if (known is null)
            {
                var typeName = typeof(T).FullName;
                var obj = engine.CreateObject("(singleton) " + typeName);
                known = obj.AddComponent<T>();
                m_instance = known;
                obj.SurviveSceneLoads();
                engine.Log.Info("[Singleton] An instance of " + typeName + " is needed in the scene, so '" + obj + "' was created with " + SceneObject.SurviveSceneLoadsOperationName + ".");
            }

            return known;
        }
    }
#pragma warning restore CA1000

    /// <summary>Keeps the first instance: a later duplicate destroys its own scene object.</summary>
    protected override void OnCreate()
    {
        var known = m_instance;
        if (known is not null && known.IsAlive && !ReferenceEquals(known, this))
        {
            SceneObject.Destroy();
            return;
        }

        m_instance = Instance;
        SceneObject.SurviveSceneLoads();
    }

    /// <summary>Forgets the known instance; the next <see cref="Instance"/> read searches the scenes again.</summary>
    protected virtual void ClearInstance() => m_instance = null;
}
