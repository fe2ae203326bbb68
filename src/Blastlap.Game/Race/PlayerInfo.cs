using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Game.Net;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>A player's race state on their car: laps, identity, name, car model, colour, finish.</summary>
public sealed partial class PlayerInfo : NetworkedComponent
{
    public const string NameLabelPath = ChildNames.NameLabelPath;

    [Replicated(Hook = nameof(OnLapsChange))]
    public int laps;

    public int maxLaps;

    [Replicated(Hook = nameof(OnUIDChange))]
    public string? uID;

    [Replicated(Hook = nameof(OnPlayerNameChange))]
    public string? playerName;

    public Template[] cars = [];

    public Template? endExplosionTemplate;

    [Replicated(Hook = nameof(OnPlayerCarChange))]
    public int playerCar = -1;

    [Replicated(Hook = nameof(OnPlayerColorChange))]
    public PlayerColor playerColor = PlayerColor.Blue;

    [Replicated]
    public bool finished;

    /// <summary>For a car that the server drives itself: the name and car model its driver chose, in place of the stored ones.</summary>
    public string? driverName;

    public int driverCar = -1;

    // The finish explosion is spawned once per finish; a second request is refused.
    private bool finishExplosionSpawned;

    private readonly List<MeshRenderer> renderers = new();
    private readonly LogThrottle refusals = new();
    private readonly List<CarColors> carColors = new();

    public string? UID => uID;

    /// <summary>The name shown on the winners board and the pause banner: the typed name, or the identity when it is empty.</summary>
    public string? PlayerName => playerName == string.Empty ? uID : playerName;

    /// <summary>The last character of the identity as a digit ("Player 3" gives 3); -1 when there is none.</summary>
    public int PlayerNumber => uID is { Length: > 0 } id && char.IsDigit(id[^1]) ? id[^1] - '0' : -1;

    public bool Finished => finished;

    protected override void OnCreated()
    {
        if (endExplosionTemplate is not null)
        {
            NetworkManager.Find(World)?.RegisterSpawnable(endExplosionTemplate);
        }
    }

    protected override void OnFirstFrame()
    {
        if (HasAuthority)
        {
            if (IsLocalPlayer)
            {
                CmdSetPlayerCar(World.Prefs.GetInt(StoredKeys.currentCar, -1));
                CmdSetUID(CarIdentities.Ranked(this));
                CmdSetPlayerName(PlayerNames.Clean(World.Prefs.GetString(StoredKeys.playerName, string.Empty)));
            }
            else
            {
                // A car the server drives announces its driver's choices; its colour comes first, so
                // the model it builds on the host wears it too.
                CmdSetUID(CarIdentities.Ranked(this));
                CmdSetPlayerName(PlayerNames.Clean(driverName ?? string.Empty));
                CmdSetPlayerCar(driverCar);
            }
        }
        else
        {
            // A fallback in case the car's hooks did not build a model.
            Invoke(ChangeCar, 1f);
        }

        SceneObject.Name = uID ?? string.Empty;
    }

    protected override void OnDestroyed()
    {
        if (IsServer)
        {
            CarIdentities.Of(World).Remember(this);
        }
    }

    private void OnLapsChange(int l)
    {
        NetworkSetLaps(l);
        if (IsLocalPlayer)
        {
            var lapsText = RaceObjects.Find(World, Tags.OverlayCanvas, ChildNames.LapsText)?.GetComponent<Text>();
            var levelData = Scripts.Get<LevelData>();
            if (lapsText is not null && levelData is not null)
            {
                LapsText.Show(lapsText, Math.Max(1, l), levelData.Laps);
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
        id = PlayerNames.Clean(id);
        NetworkSetUID(id);
        SceneObject.Name = id ?? string.Empty;
        if (HasAuthority)
        {
            SendPlayerColorCmd();
        }
    }

    private void OnPlayerNameChange(string? name)
    {
        name = PlayerNames.Clean(name);
        NetworkSetPlayerName(name);
        var label = RaceObjects.Find(World, Transform, NameLabelPath, "the car")?.GetComponent<Text>();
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

    private void SendPlayerColorCmd() => CmdSetPlayerColor(CarIdentities.ColorOf(uID));

    private void ChangeCar() => OnPlayerCarChange(playerCar);

    /// <summary>Without its collider a dynamic body would fall for ever, and its owner would go on sending the fall.</summary>
    private void RestWhereFinished()
    {
        var body = GetComponent<RigidBody>();
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
        }

        var sync = GetComponent<MyNetworkTransform>();
        if (sync is not null && sync.HasAuthority)
        {
            sync.Enabled = false;
        }
    }

    [Command]
    private void CmdSetPlayerCarBody(int car) => NetworkSetPlayerCar(car);

    [Command]
    private void CmdSetUIDBody(string? str) => NetworkSetUID(CarIdentities.Of(World).Choose(this, PlayerNames.Clean(str)));

    [Command]
    private void CmdSetPlayerColorBody(PlayerColor color) => NetworkSetPlayerColor(color);

    [Command]
    private void CmdSetPlayerNameBody(string? str) => NetworkSetPlayerName(PlayerNames.Clean(str));

    [Command]
    private void CmdAddLapsBody(int delta)
    {
        // A finished car's race is over: the line it crosses on its way out counts nothing, and is no cheat.
        if (Finished)
        {
            return;
        }

        if (!LapClaimHolds(delta))
        {
            return;
        }

        if (laps + delta >= 0)
        {
            NetworkSetLaps(laps + delta);
        }

        var levelData = Scripts.Get<LevelData>();
        if (levelData is not null && laps > levelData.Laps)
        {
            FinishOnServer();
        }
    }

    /// <summary>On the server: ends this car's race, listing it with its race time as it stands now.</summary>
    public void FinishOnServer()
    {
        if (!IsServer)
        {
            return;
        }

        Scripts.Get<FinishedPlayers>()?.CmdAddFinishedPlayer(SceneObject);
        NetworkSetFinished(true);
        RpcFinish();
    }

    [Command]
    private void CmdSpawnExplosionBody(Vector3 position, Quaternion rotation)
    {
        if (endExplosionTemplate is null)
        {
            return;
        }

        if (!PoseCheck.TryRealPose(position, rotation, out rotation))
        {
            if (refusals.TryTake(Time.UnscaledTime, out var skipped))
            {
                Log.Warning(LogThrottle.WithSkipped($"CmdSpawnExplosion from {SceneObject.Name} with a pose that is no real pose ignored.", skipped));
            }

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

    [Broadcast]
    private void RpcFinishBody()
    {
        ShowFinished();
        if (!HasAuthority)
        {
            return;
        }

        GetComponent<IHeldPickup>()?.LetGo();
        if (IsLocalPlayer)
        {
            ShowBoard();
        }

        CmdSpawnExplosion(Transform.Position, Transform.Rotation);
    }

    /// <summary>
    /// A copy made after its car finished (on a player's peer that came back into the race): it looks as
    /// the finish left it everywhere else, without a second explosion.
    /// </summary>
    internal void ShowAlreadyFinished()
    {
        ShowFinished();
        if (IsLocalPlayer)
        {
            ShowBoard();
        }
    }

    /// <summary>How a finished car is on every peer: out of sight, still, without contacts or a label.</summary>
    private void ShowFinished()
    {
        renderers.Clear();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var renderer in renderers)
        {
            renderer.Enabled = false;
        }

        var move = GetComponent<ICarMotion>();
        if (move is not null)
        {
            move.MovingForward = false;
        }

        var collider = GetComponent<Collider>();
        if (collider is not null)
        {
            collider.Enabled = false;
        }

        RestWhereFinished();

        RaceObjects.Find(World, Transform, NameLabelPath, "the car")?.SetActive(false);
    }

    /// <summary>The finished player's own screen: the winners board in place of the lap text and the steering.</summary>
    private void ShowBoard()
    {
        RaceObjects.Find(World, Tags.OverlayCanvas, ChildNames.WinnersText)?.SetActive(true);
        RaceObjects.Find(World, Tags.OverlayCanvas, ChildNames.LapsText)?.SetActive(false);

        // Nothing is left to steer; the board needs the screen. Hiding a held button releases it.
        var controls = World.FindWithTag(Tags.InteractableOverlayCanvas);
        if (controls is not null)
        {
            controls.Transform.Find(ChildNames.LeftButton)?.SceneObject.SetActive(false);
            controls.Transform.Find(ChildNames.RightButton)?.SceneObject.SetActive(false);
        }
    }
}
