namespace Velmor;

/// <summary>Anything that can receive a telegram: it has a numeric id and a type.</summary>
public class BaseEntity
{
    protected int _ID = -1;
    protected eEntity_Type _eEntityType = eEntity_Type.eUnDefined;

    public BaseEntity() { }

    public BaseEntity(eEntity_Type eType, int ID)
    {
        _eEntityType = eType;
        _ID = ID;
    }

    public int ID => _ID;
    public eEntity_Type EntityType => _eEntityType;

    public void SetEntityType(eEntity_Type eType, int ID)
    {
        _eEntityType = eType;
        _ID = ID;
    }

    /// <summary>Handles a telegram; true when it was handled.</summary>
    public virtual bool HandleMessage(ref Telegram msg) => false;

    public virtual void OnUpdate() { }
}
