using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Front;
using Blastlap.Game.Pickups;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>A player's race state on their car: laps, identity, name, car model, colour, finish.</summary>
public sealed class PlayerInfo : NetworkedComponent
{
    public const string NameLabelPath = "Name Display Canvas/Text";

    public int laps;
    private static readonly NetVariable<PlayerInfo, int> Laps_ = new("laps", NetCodecs.PackedInt,
        static c => c.laps, static (c, v) => c.laps = v, hook: static (c, v) => c.OnLapsChange(v));

    public int maxLaps;

    public string? uID;
    private static readonly NetVariable<PlayerInfo, string?> UID_ = new("uID", NetCodecs.String,
        static c => c.uID, static (c, v) => c.uID = v, hook: static (c, v) => c.OnUIDChange(v));

    public string? playerName;
    private static readonly NetVariable<PlayerInfo, string?> PlayerName_ = new("playerName", NetCodecs.String,
        static c => c.playerName, static (c, v) => c.playerName = v, hook: static (c, v) => c.OnPlayerNameChange(v));

    public Template[] cars = [];

    public Template? endExplosionTemplate;

    public int playerCar = -1;
    private static readonly NetVariable<PlayerInfo, int> PlayerCar_ = new("playerCar", NetCodecs.PackedInt,
        static c => c.playerCar, static (c, v) => c.playerCar = v, hook: static (c, v) => c.OnPlayerCarChange(v));

    public PlayerColor playerColor = PlayerColor.Blue;
    private static readonly NetVariable<PlayerInfo, int> PlayerColor_ = new("playerColor", NetCodecs.PackedInt,
        static c => (int)c.playerColor, static (c, v) => c.playerColor = (PlayerColor)v, hook: static (c, v) => c.OnPlayerColorChange((PlayerColor)v));

    public bool finished;
    private static readonly NetVariable<PlayerInfo, bool> Finished_ = new("finished", NetCodecs.Bool,
        static c => c.finished, static (c, v) => c.finished = v);

    private static readonly Command<PlayerInfo, int> CmdSetPlayerCar_ = new("CmdSetPlayerCar", NetCodecs.PackedInt,
        static (c, car) => c.NetworkSetPlayerCar(car));

    private static readonly Command<PlayerInfo, string?> CmdSetUID_ = new("CmdSetUID", NetCodecs.String,
        static (c, str) => c.NetworkSetUID(str));

    private static readonly Command<PlayerInfo, int> CmdSetPlayerColor_ = new("CmdSetPlayerColor", NetCodecs.PackedInt,
        static (c, color) => c.NetworkSetPlayerColor((PlayerColor)color));

    private static readonly Command<PlayerInfo, string?> CmdSetPlayerName_ = new("CmdSetPlayerName", NetCodecs.String,
        static (c, str) => c.NetworkSetPlayerName(str));

    private static readonly Command<PlayerInfo, int> CmdAddLaps_ = new("CmdAddLaps", NetCodecs.PackedInt,
        static (c, delta) => c.CmdAddLapsBody(delta));

    private static readonly Command<PlayerInfo, Vector3, Quaternion> CmdSpawnExplosion_ = new("CmdSpawnExplosion", NetCodecs.Position, NetCodecs.Rotation,
        static (c, position, rotation) => c.CmdSpawnExplosionBody(position, rotation));

    private static readonly Broadcast<PlayerInfo> RpcFinish_ = new("RpcFinish", static c => c.RpcFinishBody());

    private static readonly NetClass<PlayerInfo> Class_ = new("PlayerInfo",
        variables: [Laps_, UID_, PlayerName_, PlayerCar_, PlayerColor_, Finished_],
        messages: [CmdSetPlayerCar_, CmdSetUID_, CmdSetPlayerColor_, CmdSetPlayerName_, CmdAddLaps_, CmdSpawnExplosion_, RpcFinish_]);

    // The finish explosion is spawned once per finish; a second request is refused.
    private bool finishExplosionSpawned;

    private readonly List<MeshRenderer> renderers = new();
    private readonly List<CarColors> carColors = new();

    public override NetClass NetClass => Class_;

    public string? UID => uID;

    /// <summary>The name shown on the winners board and the pause banner: the typed name, or the identity when it is empty.</summary>
    public string? PlayerName => playerName == string.Empty ? uID : playerName;

    /// <summary>The last character of the identity as a digit ("Player 3" gives 3); -1 when there is none.</summary>
    public int PlayerNumber => uID is { Length: > 0 } id && char.IsDigit(id[^1]) ? id[^1] - '0' : -1;

    public bool Finished => finished;

    public void NetworkSetLaps(int value) => Laps_.Set(this, value);

    public void NetworkSetUID(string? value) => UID_.Set(this, value);

    public void NetworkSetPlayerName(string? value) => PlayerName_.Set(this, value);

    public void NetworkSetPlayerCar(int value) => PlayerCar_.Set(this, value);

    public void NetworkSetPlayerColor(PlayerColor value) => PlayerColor_.Set(this, (int)value);

    public void NetworkSetFinished(bool value) => Finished_.Set(this, value);

    public void CmdSetPlayerCar(int car) => CmdSetPlayerCar_.Call(this, car);

    public void CmdSetUID(string? str) => CmdSetUID_.Call(this, str);

    public void CmdSetPlayerColor(PlayerColor color) => CmdSetPlayerColor_.Call(this, (int)color);

    public void CmdSetPlayerName(string? str) => CmdSetPlayerName_.Call(this, str);

    public void CmdAddLaps(int laps) => CmdAddLaps_.Call(this, laps);

    public void CmdSpawnExplosion(Vector3 position, Quaternion rotation) => CmdSpawnExplosion_.Call(this, position, rotation);

    public void RpcFinish() => RpcFinish_.Send(this);

    protected override void OnCreated()
    {
        if (endExplosionTemplate is not null)
        {
            NetworkManager.Find(World)?.RegisterSpawnable(endExplosionTemplate);
        }
    }

    protected override void OnFirstFrame()
    {
        if (IsLocalPlayer)
        {
            CmdSetPlayerCar(World.Prefs.GetInt(StoredKeys.currentCar, -1));
            CmdSetUID("Player " + RankNetID());
            CmdSetPlayerName(World.Prefs.GetString(StoredKeys.playerName, string.Empty));
        }
        else
        {
            // A fallback in case the car's hooks did not build a model.
            Invoke(ChangeCar, 1f);
        }

        SceneObject.Name = uID ?? string.Empty;
    }

    private void OnLapsChange(int l)
    {
        NetworkSetLaps(l);
        if (IsLocalPlayer)
        {
            var lapsText = World.FindWithTag(Tags.OverlayCanvas)?.Transform.Find("Laps Text")?.SceneObject.GetComponent<Text>();
            var levelData = Scripts.Get<LevelData>();
            if (lapsText is not null && levelData is not null)
            {
                lapsText.Value = "Lap " + Math.Max(1, l) + "/" + levelData.Laps;
            }
        }

        if (l >= 2 && !finished && maxLaps < l)
        {
            GetComponent<PlayerTime>()?.FinishLap();
        }

        maxLaps = Math.Max(maxLaps, l);
    }

    private void OnUIDChange(string? id)
    {
        NetworkSetUID(id);
        SceneObject.Name = id ?? string.Empty;
        if (IsLocalPlayer)
        {
            SendPlayerColorCmd();
        }
    }

    private void OnPlayerNameChange(string? name)
    {
        NetworkSetPlayerName(name);
        var label = Transform.Find(NameLabelPath)?.SceneObject.GetComponent<Text>();
        if (label is null)
        {
            return;
        }

        if (name == string.Empty)
        {
            label.Value = IsLocalPlayer ? uID + "\n(You)" : uID ?? string.Empty;
        }
        else
        {
            label.Value = name ?? string.Empty;
        }
    }

    private void OnPlayerCarChange(int c)
    {
        NetworkSetPlayerCar(c);
        if (SceneObject.GetComponentInChildren<CarColors>(includeInactive: true) is not null)
        {
            return;
        }

        if (c < 0 || c >= cars.Length)
        {
            return;
        }

        var model = World.Instantiate(cars[c]);
        var localPosition = model.Transform.Position;
        model.Transform.SetParent(Transform, keepWorldPose: false);
        model.Transform.LocalPosition = localPosition;
        model.Transform.LocalRotation = Quaternion.Identity;
        OnPlayerColorChange(playerColor);
    }

    private void OnPlayerColorChange(PlayerColor k)
    {
        NetworkSetPlayerColor(k);
        renderers.Clear();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var renderer in renderers)
        {
            renderer.Enabled = true;
        }

        carColors.Clear();
        SceneObject.GetComponentsInChildren(carColors, includeInactive: true);
        foreach (var part in carColors)
        {
            Texture? texture = k switch
            {
                PlayerColor.Blue => part.BlueTexture,
                PlayerColor.Red => part.RedTexture,
                PlayerColor.Yellow => part.YellowTexture,
                PlayerColor.Green => part.GreenTexture,
                _ => null,
            };

            var renderer = part.GetComponent<MeshRenderer>();
            if (texture is not null && renderer is not null)
            {
                renderer.Material.MainTexture = texture;
            }
        }
    }

    private int RankNetID()
    {
        var rank = 1;
        foreach (var player in World.FindAllWithTag(Tags.Player))
        {
            var info = player.GetComponent<PlayerInfo>();
            if (info is null || info.IsLocalPlayer)
            {
                continue;
            }

            if (info.NetId < NetId)
            {
                rank++;
            }
        }

        return rank;
    }

    private void SendPlayerColorCmd()
    {
        var color = uID switch
        {
            "Player 1" => PlayerColor.Blue,
            "Player 2" => PlayerColor.Red,
            "Player 3" => PlayerColor.Yellow,
            "Player 4" => PlayerColor.Green,
            _ => PlayerColor.Blue,
        };
        CmdSetPlayerColor(color);
    }

    private void ChangeCar() => OnPlayerCarChange(playerCar);

    private void CmdAddLapsBody(int delta)
    {
        if (laps + delta >= 0)
        {
            NetworkSetLaps(laps + delta);
        }

        var levelData = Scripts.Get<LevelData>();
        if (levelData is not null && laps > levelData.Laps)
        {
            Scripts.Get<FinishedPlayers>()?.CmdAddFinishedPlayer(SceneObject);
            NetworkSetFinished(true);
            RpcFinish();
        }
    }

    private void CmdSpawnExplosionBody(Vector3 position, Quaternion rotation)
    {
        if (endExplosionTemplate is null)
        {
            return;
        }

        // Only a car that has finished vanishes in an explosion, and only once.
        if (!finished || finishExplosionSpawned)
        {
            Log.Warning($"CmdSpawnExplosion from {SceneObject.Name} ignored: {(finished ? "its finish explosion is already there" : "it has not finished")}.");
            return;
        }

        finishExplosionSpawned = true;
        var explosion = World.Instantiate(endExplosionTemplate, position, rotation);
        NetworkManager.Find(World)?.Spawn(explosion);
    }

    private void RpcFinishBody()
    {
        renderers.Clear();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var renderer in renderers)
        {
            renderer.Enabled = false;
        }

        var move = GetComponent<PlayerMove>();
        if (move is not null)
        {
            move.MovingForward = false;
        }

        var collider = GetComponent<Collider>();
        if (collider is not null)
        {
            collider.Enabled = false;
        }

        Transform.Find(NameLabelPath)?.SceneObject.SetActive(false);

        if (!IsLocalPlayer)
        {
            return;
        }

        Scripts.Get<Players>()?.MyPlayer?.GetComponent<PlayerPickup>()?.CmdSetCurrentPickup(Pickup.None);

        var overlay = World.FindWithTag(Tags.OverlayCanvas);
        if (overlay is not null)
        {
            overlay.Transform.Find("Winners Text")?.SceneObject.SetActive(true);
            overlay.Transform.Find("Laps Text")?.SceneObject.SetActive(false);
        }

        CmdSpawnExplosion(Transform.Position, Transform.Rotation);
    }
}
