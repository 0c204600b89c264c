namespace Velmor.Common;

public struct AIMissionInfo
{
    public eAIMissionState state;
    public int iMissionNum;
}

public struct AIDelayedMobInfo
{
    public int id;
    public float fElapsedTime;
    public float fSpawnTime;
    public bool bHostage;
}

/// <summary>One enemy of a stage's spawn description.</summary>
public class AIMobInfo
{
    public int mobpublicid;
    public int mobaiStateid;
    public float mobspawntime;
    public float judgeperiod;
    public eMobType mobtype;
    public eMobSpawnType mobspawntype;
    public string startpos = "";
    public string[] waypoints = Array.Empty<string>();
    public string[] romingpoints = Array.Empty<string>();
    public Dictionary<int, int> dicMission = new();
    public Dictionary<int, int> dicSubMission = new();
}

/// <summary>A group: its leader's description plus the members.</summary>
public class AIMobGroupInfo : AIMobInfo
{
    public bool groupcheck;
    public int remainMob;
    public string[] loaddummy = Array.Empty<string>();
    public AIMobInfo[] mobs = Array.Empty<AIMobInfo>();
}

public class AIMobEventGroupInfo : AIMobGroupInfo { }
public class AIBossMobGroupInfo : AIMobGroupInfo { }

/// <summary>A stage's spawn description (the JSON document named by the stage row).</summary>
public sealed class AIMobInfos
{
    public AIMobInfo[] mob = Array.Empty<AIMobInfo>();
    public AIMobGroupInfo[] mobgroup = Array.Empty<AIMobGroupInfo>();
    public AIMobEventGroupInfo[] mobeventgroup = Array.Empty<AIMobEventGroupInfo>();
    public AIBossMobGroupInfo bossmobgroup = new();
}

/// <summary>A world's preload list of enemy table keys.</summary>
public sealed class PreLoadMob
{
    public int[] IDs = Array.Empty<int>();
}
