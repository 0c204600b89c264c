/*
 * Gives the model kinds explicit numbers with gaps: 0 to 17, then 111, 120, 700 to 705 and 999.
 */
namespace Velmor.Common;

/// <summary>Enemy model kinds; 700 to 705 are zombies with behaviour of their own.</summary>
public enum eMobType
{
    f_enemy001 = 0,
    f_enemy002 = 1,
    m_enemy001 = 2,
    kamaz = 3,
    helicopter = 4,
    toyota_boss = 5,
    boss = 6,
    m_enemy002 = 7,
    bushmaster = 8,
    ks600 = 9,
    fv720 = 10,
    m1128 = 11,
    m_enemy002_meca = 12,
    f_enemy001_meca = 13,
    f_enemy002_meca = 14,
    m_enemy001_meca = 15,
    f_boss_meca = 16,
    mm_heavy_boss_meca = 17,
    m_InstallBomb_meca = 111,
    m_enemy015_meca = 120,
    m_zombie001 = 700,
    m_zombie002 = 701,
    m_zombie003 = 702,
    m_zombie004 = 703,
    m_zombie005 = 704,
    m_zombie006 = 705,
    m_hostage001 = 999,
    /// <summary>
    /// One above the highest kind, not a count of the kinds; most numbers below it have no name.
    /// </summary>
    enum_max = 1000,
}
