/*
 * Turns a mob's numeric action id into the shared state object that runs the action. ForSoldier
 * and ForZombie map the id's category to an enum member, and ForZombie hands the categories it
 * does not override on to ForSoldier. Of then uses the member as an index into a table built once.
 * ForMob joins these steps for a live mob. Because mobs share the state objects, anything that
 * differs per mob has to be kept on the mob, not in a state.
 */
namespace Velmor.Mobs;

/// <summary>The mob action states; every mob shares one instance of each.</summary>
public enum eMobStateObject
{
    /// <summary>
    /// The members double as array indices, so they must stay contiguous from 0: the table is only
    /// as long as the member count. Null is the result for a category without an arm, such as
    /// MOB_STATE_JUMP (1792 &gt;&gt; 8 = 7).
    /// </summary>
    Null,
    MobIdleState,
    MobStandByState,
    MobAppearState,
    MobRunState,
    MobDieState,
    MobDamageState,
    MobAttackReadyState,
    MobAttackState,
    MobSkillCastState,
    MobAttackMoveState,
    MobSkillState,
    MobReloadState,
    MobGestureState,
    /// <summary>
    /// ForSoldier returns none of the members from here on. MobUtils.findZombieMove repeats
    /// ForZombie's choice between the two moves, so a change to that rule has to be made in both
    /// places.
    /// </summary>
    ZombieMoveState,
    ZombieLongMoveState,
    ZombieDieState,
    ZombieAttackReadyState,
    ZombieAttackState,
    ZombieSkillState,
    ZombieReloadState,
}

/// <summary>
/// Which action state serves an action id, by category and, for zombies, by kind; and the
/// shared state instances themselves.
/// </summary>
public static class MobStates
{
    /// <summary>The state of <paramref name="id"/> for a soldier-like mob.</summary>
    public static eMobStateObject ForSoldier(uint id) => (id >> 8) switch
    {
        1 => id == (uint)MobStateID.MOB_STATE_IDLE_STANDBY ? eMobStateObject.MobStandByState : eMobStateObject.MobIdleState,
        2 => id == (uint)MobStateID.MOB_STATE_APPEAR ? eMobStateObject.MobAppearState : eMobStateObject.MobRunState,
        3 => eMobStateObject.MobDieState,
        4 => eMobStateObject.MobDamageState,
        5 => eMobStateObject.MobAttackReadyState,
        6 => eMobStateObject.MobAttackState,
        8 => eMobStateObject.MobSkillCastState,
        9 => id == (uint)MobStateID.MOB_STATE_SKILL2 ? eMobStateObject.MobAttackMoveState : eMobStateObject.MobSkillState,
        16 => eMobStateObject.MobReloadState,
        17 => eMobStateObject.MobGestureState,
        _ => eMobStateObject.Null,
    };

    /// <summary>The state of <paramref name="id"/> for a zombie of kind <paramref name="mobType"/> with <paramref name="subWeaponNum"/> uses left.</summary>
    public static eMobStateObject ForZombie(uint id, int mobType, int subWeaponNum) => (id >> 8) switch
    {
        2 => mobType == 703 || (mobType == 702 && subWeaponNum > 0) ? eMobStateObject.ZombieLongMoveState : eMobStateObject.ZombieMoveState,
        3 => mobType == 700 ? eMobStateObject.ZombieDieState : eMobStateObject.MobDieState,
        5 => eMobStateObject.ZombieAttackReadyState,
        6 => eMobStateObject.ZombieAttackState,
        9 => eMobStateObject.ZombieSkillState,
        16 => eMobStateObject.ZombieReloadState,
        _ => ForSoldier(id),
    };

    /// <summary>
    /// Filled once by the type initialiser and only read afterwards, so a kind gives the same
    /// object at each lookup.
    /// </summary>
    private static readonly State<HumanActor>[] Instances = Build();

    // Ids of no listed category are served by the null state.
    private static State<HumanActor>[] Build()
    {
        // The 21 members give valid indices 0 to 20.
        var all = new State<HumanActor>[Enum.GetValues<eMobStateObject>().Length];
        // Filling comes before the assignments: a member added to the enum without a line below
        // then yields the null state, not a null reference.
        Array.Fill(all, NullState.Instance);
        all[(int)eMobStateObject.MobIdleState] = MobIdleState.Instance;
        all[(int)eMobStateObject.MobStandByState] = MobStandByState.Instance;
        all[(int)eMobStateObject.MobAppearState] = MobAppearState.Instance;
        all[(int)eMobStateObject.MobRunState] = MobRunState.Instance;
        all[(int)eMobStateObject.MobDieState] = MobDieState.Instance;
        all[(int)eMobStateObject.MobDamageState] = MobDamageState.Instance;
        all[(int)eMobStateObject.MobAttackReadyState] = MobAttackReadyState.Instance;
        all[(int)eMobStateObject.MobAttackState] = MobAttackState.Instance;
        all[(int)eMobStateObject.MobSkillCastState] = MobSkillCastState.Instance;
        all[(int)eMobStateObject.MobAttackMoveState] = MobAttackMoveState.Instance;
        all[(int)eMobStateObject.MobSkillState] = MobSkillState.Instance;
        all[(int)eMobStateObject.MobReloadState] = MobReloadState.Instance;
        all[(int)eMobStateObject.MobGestureState] = MobGestureState.Instance;
        all[(int)eMobStateObject.ZombieMoveState] = ZombieMoveState.Instance;
        all[(int)eMobStateObject.ZombieLongMoveState] = ZombieLongMoveState.Instance;
        all[(int)eMobStateObject.ZombieDieState] = ZombieDieState.Instance;
        all[(int)eMobStateObject.ZombieAttackReadyState] = ZombieAttackReadyState.Instance;
        all[(int)eMobStateObject.ZombieAttackState] = ZombieAttackState.Instance;
        all[(int)eMobStateObject.ZombieSkillState] = ZombieSkillState.Instance;
        all[(int)eMobStateObject.ZombieReloadState] = ZombieReloadState.Instance;
        return all;
    }

    /// <summary>The shared instance of <paramref name="kind"/>.</summary>
    public static State<HumanActor> Of(eMobStateObject kind) => Instances[(int)kind];

    /// <summary>
    /// The choice holds for the moment of the call, since the uses left can change. With id 512
    /// (category 2), a zombie of kind 702 gets ZombieLongMoveState while it has 3 uses left and
    /// ZombieMoveState at 0; a mob that is no Zombie gets MobRunState.
    /// </summary>
    public static State<HumanActor> ForMob(Mob mob, uint id)
    {
        // The object's class selects the zombie rules, not its MobType.
        if (mob is Zombie z)
        {
            var info = z.MobInfo;
            // Without info the kind becomes 0, which matches no special kind: a move gives
            // ZombieMoveState and a death gives MobDieState.
            return Of(ForZombie(id, info?.MobType ?? 0, info?.SubWeaponNum ?? 0));
        }
        return Of(ForSoldier(id));
    }
}
