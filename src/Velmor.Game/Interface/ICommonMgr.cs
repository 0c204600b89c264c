namespace Velmor;

/// <summary>Tags the managers that follow the Initialize(parent) / Terminate() contract.</summary>
public interface ICommonMgr { }
