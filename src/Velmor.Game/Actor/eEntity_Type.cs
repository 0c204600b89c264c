/*
 * Numbers the entity kinds from 0; eEntity_Max is one past the last.
 */
namespace Velmor;

public enum eEntity_Type
{
    eUnDefined = 0,
    eWorldObject = 1,
    eNPC = 2,
    ePlayer = 3,
    eAvatar = 4,
    eMob = 5,
    eActor = 6,
    eEntity_Max = 7,
}
