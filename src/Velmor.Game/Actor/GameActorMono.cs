using Velmor.Engine;
using Velmor.Engine.Rendering;

namespace Velmor;

/// <summary>
/// The component on an actor's scene object that forwards the engine's callbacks (contacts,
/// triggers, the IK pass, animation events) to the actor, and flashes the model when it is hit.
/// </summary>
public sealed class GameActorMono : Behaviour
{
    private IGameActorMonoCallBack? _monoCallback;
    private SkinnedMeshRenderer? _renderer;
    private float _fWorldIntensity = 1f;
    private float _fMuzzleIntensity = 3f;
    private double _flashUntil = -1;

    public bool IsValid => _monoCallback != null;
    public float WorldIntensity => _fWorldIntensity;
    public float MuzzleIntensity => _fMuzzleIntensity;

    protected override void OnCreate()
    {
        _renderer = SceneObject.FindInChildren<SkinnedMeshRenderer>(includeInactive: true);
        // Templates share one material among all their copies: the flash lights only this model.
        if (_renderer?.Material != null) _renderer.Material = _renderer.Material.Clone();
    }

    public void SetGameActorMonoCallback(IGameActorMonoCallBack? callback)
    {
        _monoCallback = callback;
        bool wants = callback != null && ForwardsContacts(callback.GetType());
        if (wants == _wantsContacts) return;
        _wantsContacts = wants;
        ContactInterestChanged();
    }

    // Actors whose contact and trigger handlers are the empty ones of GameActor (every mob and
    // player) take no pair tests: a crowd's root triggers around each other's bones cost nothing.
    private bool _wantsContacts = true;
    protected override bool WantsContacts => _wantsContacts;

    private static readonly Dictionary<Type, bool> ForwardingTypes = new();
    private static readonly string[] ContactHandlers =
        [nameof(GameActor.CollisionBegin), nameof(GameActor.CollisionStay), nameof(GameActor.CollisionEnd),
         nameof(GameActor.TriggerBegin), nameof(GameActor.TriggerStay), nameof(GameActor.TriggerEnd)];

    /// <summary>True unless <paramref name="type"/> is a <see cref="GameActor"/> that keeps every contact and trigger handler of its base.</summary>
    public static bool ForwardsContacts(Type type)
    {
        lock (ForwardingTypes)
        {
            if (ForwardingTypes.TryGetValue(type, out bool known)) return known;
            bool forwards = !typeof(GameActor).IsAssignableFrom(type);
            foreach (var name in ContactHandlers)
            {
                if (forwards) break;
                foreach (var m in type.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
                    if (m.Name == name && m.DeclaringType != typeof(GameActor)) { forwards = true; break; }
            }
            ForwardingTypes[type] = forwards;
            return forwards;
        }
    }

    /// <summary>The model's lighting scale now (1 normally, 3 during a flash); 1 without a renderer.</summary>
    public float LightingScale => _renderer?.Material?.GetFloat(Material.LightingScale, _fWorldIntensity) ?? _fWorldIntensity;

    protected override void OnContactBegin(Contact contact) => _monoCallback?.CollisionBegin(contact);
    protected override void OnContactStay(Contact contact) => _monoCallback?.CollisionStay(contact);
    protected override void OnContactEnd(Contact contact) => _monoCallback?.CollisionEnd(contact);
    protected override void OnTriggerBegin(Component other) => _monoCallback?.TriggerBegin(other);
    protected override void OnTriggerStay(Component other) => _monoCallback?.TriggerStay(other);
    protected override void OnTriggerEnd(Component other) => _monoCallback?.TriggerEnd(other);
    protected override void OnIkPass(int layer) => _monoCallback?.AnimatorIKPass(layer);
    protected override void OnAnimEvent(string parameter) => _monoCallback?.AnimEventKeyFunc(parameter);

    /// <summary>Lights the model up for <paramref name="fSec"/> seconds of game time (the hit flash); a new hit restarts it.</summary>
    public void MuzzleFlash(float fSec)
    {
        if (!IsActiveAndEnabled) return;
        _renderer?.Material?.SetFloat(Material.LightingScale, _fMuzzleIntensity);
        // A deadline checked each frame instead of a routine per hit: hits in a firefight allocate nothing.
        _flashUntil = Time.Now + fSec;
    }

    protected override void Update()
    {
        if (_flashUntil < 0 || Time.Now < _flashUntil) return;
        _flashUntil = -1;
        MuzzleFlashOff();
    }

    public void MuzzleFlashOff()
    {
        _flashUntil = -1;
        _renderer?.Material?.SetFloat(Material.LightingScale, _fWorldIntensity);
    }
}
