/*
 * Instantiates a voyage's road pieces and city maps up front, then moves a window of visible
 * pieces along them as the camera travels. SetMap is the entry point: it picks the groups, has
 * RoadInitZ fill the highway pool, then has StartEndRoads find the connection pieces in that pool,
 * so this order matters. LateUpdate then drives RoadSpawn, which hands each frame to FollowZ or
 * FollowX according to cameraFollowType. Both share roadIndex and activatedRoadIndex, which are
 * reset whenever the route moves to its next section. ChainDone and ToEndChain make those moves,
 * and at the end of the route they clear active, which stops streaming.
 */
using System.Globalization;

namespace Overland;

/// <summary>
/// Builds the route of a voyage between two cities once, when the drive starts, and streams it:
/// a straight highway of pieces along the world z axis entered and left through two connection
/// pieces, and in side-road mode a chain of side-road pieces at each city between its terminal map
/// and the highway. Every piece is created once; streaming only shows and hides them.
/// </summary>
public class RoadManager : Singleton<RoadManager>
{
    public enum CameraFollowType { x = 0, z = 1 }
    public enum xType { start = 0, end = 1 }

    [Serializable]
    public class TextureByCity
    {
        public string resourcePath = "Textures/Tabela/";
        /// <summary>A shared material: every sign that uses it shows the destination country's style.</summary>
        public Material? material;
    }

    public const string SignFallbackCountry = "DE";
    public const int SignOtherCities = 4;

    /// <summary>
    /// RoadSpawn does nothing while this is false; the streaming code clears it once the last
    /// section has no further pieces to bring in.
    /// </summary>
    public bool active = true;
    /// <summary>
    /// Window size on the highway, and the index of the first piece FollowZ will switch on. The
    /// side-road chains use roadCountX in the same way.
    /// </summary>
    public int roadCount = 6;
    public int roadCountX = 4;
    public CameraFollowType cameraFollowType;
    public xType xtype = xType.start;
    public GameObject? stopBarrier;
    public float stopBarrierDistance = -60f;
    /// <summary>
    /// Pieces in driving order; a list index is a position along the route. The build only appends
    /// to these lists and StartEndRoads looks for a null startRoad, so SetMap expects them empty
    /// and startRoad unset.
    /// </summary>
    public List<Road> pool = new();
    /// <summary>
    /// Ordered from the outermost piece, next to the start map, inwards to the connection piece.
    /// </summary>
    public List<Road> poolXStart = new();
    /// <summary>
    /// Ordered from the connection piece outwards, so the last entry is the one beside the
    /// destination map.
    /// </summary>
    public List<Road> poolXEnd = new();
    public GameObject? mainCamera;
    /// <summary>
    /// roadIndex is the piece whose position is measured against the camera; activatedRoadIndex is
    /// the next hidden piece to show. Both index whichever list is being followed and advance
    /// together while it is longer than its window.
    /// </summary>
    public int roadIndex, activatedRoadIndex;
    public float roadLengthZ, roadLengthX;
    public RoadEnterExit? startRoad, endRoad;
    /// <summary>
    /// The Road components on the same objects as startRoad and endRoad; FollowX reads their
    /// isReverseRoad to know which way a chain runs.
    /// </summary>
    public Road? sRoad, eRoad;
    public Map? startMap, endMap;
    public List<RoadGroup> roadGroups = new();
    public List<RoadGroupX> roadXStartGroups = new(), roadXEndGroups = new();
    /// <summary>
    /// Highway pieces that lie beyond the end connection piece, collected by StartEndRoads.
    /// </summary>
    public List<Road> RoadsAfterExit = new();
    public string cities = "";
    public List<CurvedLineRenderer> lineRenderers = new();
    public GameObject[] fastTravelPoints = Array.Empty<GameObject>();
    public TextureByCity[] texturesByCity = Array.Empty<TextureByCity>();
    public GameObject? RoadXStartRoads, RoadXEndRoads;
    /// <summary>
    /// Copied from the start connection piece in side-road mode. When true the trip runs start
    /// chain, highway, end chain; when false both chains meet at one connection piece and the
    /// highway is left out.
    /// </summary>
    public bool isEnterHighway;
    public bool isRoadX;

    AssetCity? _cityStart;
    Transform? cameraTransform;

    // streaming scratch
    float roadZ, lengthZ, xDistance;
    List<Road>? _pool;
    bool xStatus;
    Vector3 rxPos, camxPos;

    /// <summary>The local rotation of a side-road piece under its connection point.</summary>
    public static readonly Vector3 ChainPieceEuler = new(0f, 90f, 90f);

    // Building ---------------------------------------------------------------------------------

    /// <summary>Builds the whole route between two cities (side-road mode with <paramref name="roadsX"/>).</summary>
    public void SetMap(AssetCity cityStart, AssetCity cityEnd, bool roadsX)
    {
        if (!mainCamera) mainCamera = Camera.Main?.GameObject;
        cameraTransform = mainCamera ? mainCamera!.Transform : null;
        if (stopBarrier) stopBarrier!.SetActive(false);

        if (cityEnd.country != null) SetTextureByCity(cityEnd.country);
        cities = SignCities(cityEnd);

        _cityStart = cityStart;
        isRoadX = roadsX;
        // The destination's highway is used unless the start city overrides it. The same flag goes
        // to GetRoads and later gives the ordinary pieces an extra turn in RoadInitZ.
        var road = cityStart.overrideDestinationRoad ? cityStart.road : cityEnd.road;
        roadGroups = road != null ? road.GetRoads(cityStart.overrideDestinationRoad) : new List<RoadGroup>();
        if (road == null) Log.Error("Road: no highway description for " + (cityStart.overrideDestinationRoad ? cityStart.assetName : cityEnd.assetName));

        // Needs at least roadCount groups for the highway window. Disabling the component does not
        // end the method, so the route is still built. Side-road mode is exempt because its
        // highway starts hidden and ShowFirst copes with a short list.
        if (roadGroups.Count < roadCount && !isRoadX)
        {
            Log.Error("Olusturulacak Yol Sayisi, Yol Prefablarından fazla olamaz");
            Enabled = false;
        }

        roadIndex = 0;
        activatedRoadIndex = roadCount;
        if (isRoadX)
        {
            cameraFollowType = CameraFollowType.x;
            activatedRoadIndex = roadCountX;
            // A city without a side road gives an empty chain, which FollowX passes straight
            // through by calling ChainDone.
            roadXStartGroups = cityStart.sideRoad?.GetRoads() ?? new List<RoadGroupX>();
            roadXEndGroups = cityEnd.sideRoad?.GetRoads() ?? new List<RoadGroupX>();
            RoadXStartRoads = new GameObject("RoadXStartRoads", Transform);
            RoadXEndRoads = new GameObject("RoadXEndRoads", Transform);
        }
        else cameraFollowType = CameraFollowType.z;

        // Must come before StartEndRoads, which searches the pool filled here.
        RoadInitZ();
        StartEndRoads(cityStart.mapId, cityEnd.mapId);
    }

    /// <summary>
    /// The destination followed by up to four other cities of its country, comma separated. A city whose
    /// name is part of the list already is skipped. With too few such cities the list is shorter (warned).
    /// </summary>
    public static string SignCities(AssetCity cityEnd) => SignCities(cityEnd, RM.GetCities());

    /// <summary>The sign list drawn from the given catalogue of cities.</summary>
    public static string SignCities(AssetCity cityEnd, IEnumerable<AssetCity> catalogue)
    {
        // The destination's own name comes first and does not count towards the limit of four.
        var text = cityEnd.assetName;
        var candidates = new List<AssetCity>();
        foreach (var c in catalogue)
            if (c.country == cityEnd.country && c.assetName != cityEnd.assetName) candidates.Add(c);
        // drawing with replacement and skipping names already in the text visits the candidates in a
        // random order; a shuffle gives the same order and ends when the candidates do
        for (int i = candidates.Count - 1; i > 0; i--)
        {
            // The upper bound is i + 1 so that an element may stay where it is, which an unbiased
            // shuffle needs.
            int k = Rng.Range(0, i + 1);
            (candidates[i], candidates[k]) = (candidates[k], candidates[i]);
        }
        int added = 0;
        foreach (var c in candidates)
        {
            if (added == SignOtherCities) break;
            // This is a substring test on the whole text, not a comparison of entries: once
            // "Newport" is listed, "port" would be skipped too. Skipped names do not use up a
            // place.
            if (text.Contains(c.assetName, StringComparison.Ordinal)) continue;
            text += "," + c.assetName;
            added++;
        }
        if (added < SignOtherCities)
            Log.Warning("Road signs: only " + added.ToString(CultureInfo.InvariantCulture) + " other cities for " + cityEnd.assetName);
        return text;
    }

    /// <summary>The sign texture of the country ("DE" when it has none) on every shared sign material.</summary>
    public void SetTextureByCity(AssetCountry c)
    {
        foreach (var entry in texturesByCity)
        {
            if (entry?.material == null) continue;
            // The country's own texture is tried first under the entry's path, and the fallback
            // code is looked up under that same path.
            var tex = RM.GetTexture(c.code, entry.resourcePath) ?? RM.GetTexture(SignFallbackCountry, entry.resourcePath);
            entry.material.MainTexture = tex;
            entry.material.SetTexture("_EmissionMap", tex);
        }
    }

    /// <summary>Lays the highway pool end to end along z from the origin.</summary>
    public void RoadInitZ()
    {
        float z = 0f;
        // With the start city's highway in use, pieces that are not connection pieces get a
        // further ReverseTransform(true) after their group's own setting.
        bool extraTurn = _cityStart != null && _cityStart.overrideDestinationRoad;
        for (int g = 0; g < roadGroups.Count; g++)
        {
            var group = roadGroups[g];
            for (int i = 0; i < group.pieceTemplates.Count; i++)
            {
                var template = group.pieceTemplates[i];
                var templateRoad = template ? template.GetComponent<Road>() : null;
                // A template that is missing or has no Road is logged and skipped before z
                // advances, so the next piece closes up and leaves no gap.
                if (templateRoad == null) { Log.Error("Road: template '" + (template?.Name ?? "?") + "' has no Road"); continue; }
                roadLengthZ = templateRoad.lenght;
                var go = Instantiate(template, new Vector3(0f, 0f, z), Quaternion.Identity);
                var road = go.GetComponent<Road>()!;
                road.ReverseTransform(group.reverse);
                if (extraTurn && go.GetComponent<RoadEnterExit>() == null) road.ReverseTransform(true);
                // Only the first piece of a group receives the group's curve trigger setting.
                if (i == 0) road.CurvedTrigger(group.curvedTrigger);
                go.Transform.SetParent(Transform, true);
                // Each piece starts where the previous one ends: lengths 200, 300 and 200 give z =
                // 0, 200 and 500.
                z += roadLengthZ;
                // In side-road mode the whole highway starts hidden, since the drive begins on the
                // start chain; ChainDone shows its first pieces later.
                if (isRoadX || g >= roadCount) go.SetActive(false);
                pool.Add(road);
                RegisterLightmaps(go);
            }
        }
        // The loop leaves roadLengthZ at the last piece's length, while FollowZ needs the length
        // of the piece at roadIndex.
        if (pool.Count > 0) roadLengthZ = pool[roadIndex].lenght;
    }

    /// <summary>Finds the connection pieces, lays the side-road chains and places the two maps.</summary>
    public void StartEndRoads(int startMapId, int endMapId)
    {
        bool endFound = false;
        for (int i = 0; i < pool.Count; i++)
        {
            var piece = pool[i];
            var connection = piece.GetComponent<RoadEnterExit>();
            // The first connection piece in the pool becomes the start. Connection pieces found
            // after it are taken as the end, a later one replacing an earlier one.
            if (startRoad == null)
            {
                if (connection == null) continue;
                startRoad = connection;
                sRoad = piece;
                if (connection.highwayExitTriger) Destroy(connection.highwayExitTriger!.GameObject);
                // Here the one connection piece joins both side roads directly, so the rest of the
                // highway is destroyed and the pool keeps that piece alone. endRoad stays null in
                // this case.
                if (!connection.isEnterHighway)
                {
                    for (int j = 0; j < pool.Count; j++)
                        if (j != i)
                        {
                            // The light data is taken out of the switch's list before the object
                            // is destroyed, so the list keeps no entry for a piece that is gone.
                            UnregisterLightmaps(pool[j].GameObject);
                            Destroy(pool[j].GameObject);
                        }
                    pool.Clear();
                    pool.Add(piece);
                    break;
                }
                continue;
            }
            if (connection != null)
            {
                endRoad = connection;
                eRoad = piece;
                endFound = true;
                if (connection.highwayEnterTriger) Destroy(connection.highwayEnterTriger!.GameObject);
            }
            else if (endFound) RoadsAfterExit.Add(piece);
        }
        if (startRoad == null)
        {
            Log.Error("Road: the route has no connection piece");
            return;
        }

        // A missing map template is logged and only that map is left out; the roads are still
        // laid.
        var startTemplate = Resources.Load<GameObject>(MapTemplates.Path(startMapId));
        var endTemplate = Resources.Load<GameObject>(MapTemplates.Path(endMapId));
        if (startTemplate == null) Log.Error("Road: map " + MapTemplates.Path(startMapId) + " not found");
        if (endTemplate == null) Log.Error("Road: map " + MapTemplates.Path(endMapId) + " not found");

        if (isRoadX)
        {
            isEnterHighway = startRoad.isEnterHighway;
            // With a highway, the end chain hangs on the end piece. Without one, it hangs on the
            // second connection point of the single piece.
            var endParent = isEnterHighway ? endRoad?.connectionPoint : startRoad.connectionPoint2;
            if (!startRoad.connectionPoint || !endParent)
            {
                Log.Error("Road: a connection piece has no connection point");
                return;
            }
            float a = RoadInitX(true, startRoad.connectionPoint!.Transform, roadXStartGroups);
            float b = RoadInitX(false, endParent!.Transform, roadXEndGroups);
            // The map sits one full chain length from the connection point and is parented to the
            // outermost piece, so it is shown and hidden with that piece. An empty chain has no
            // such piece and gets no map.
            if (startTemplate != null && poolXStart.Count > 0)
                startMap = PlaceMap(startTemplate, startRoad.connectionPoint!.Transform, a, poolXStart[0].Transform);
            if (endTemplate != null && poolXEnd.Count > 0)
                endMap = PlaceMap(endTemplate, endParent!.Transform, b, poolXEnd[^1].Transform);
            // The chains were laid as children of the connection points to get their positions.
            // They move to their own holders so that hiding a connection piece does not hide the
            // chain attached to it.
            foreach (var p in poolXStart) p.Transform.SetParent(RoadXStartRoads!.Transform, true);
            foreach (var p in poolXEnd) p.Transform.SetParent(RoadXEndRoads!.Transform, true);
        }
        else
        {
            if (startTemplate != null && startRoad.connectionPoint) startMap = PlaceHighwayMap(startTemplate, startRoad.connectionPoint!.Transform);
            var endPoint = endRoad?.connectionPoint;
            if (endTemplate != null && endPoint) endMap = PlaceHighwayMap(endTemplate, endPoint!.Transform);
        }
        if (startMap != null) RegisterLightmaps(startMap.GameObject);
        if (endMap != null) RegisterLightmaps(endMap.GameObject);
    }

    /// <summary>Appends a placed piece's or map's light sets to the day/night switch (made for it when it has none).</summary>
    static void RegisterLightmaps(GameObject go)
    {
        // An object without light data gets some here, even if no day/night switch exists to take
        // it.
        var data = go.GetComponent<BakedLightmapData>() ?? BakedLightmapData.AddTo(go);
        DayNightLightmapSwitch.ins?.lightmapDataItems.Add(data);
    }

    static void UnregisterLightmaps(GameObject go)
    {
        var data = go.GetComponent<BakedLightmapData>();
        if (data != null) DayNightLightmapSwitch.ins?.lightmapDataItems.Remove(data);
    }

    static Map? PlaceMap(GameObject template, Transform parent, float at, Transform holder)
    {
        var go = Instantiate(template);
        go.Transform.SetParent(parent, true);
        go.Transform.Reset(false);
        // Three pieces of length 100 start at 0, 100 and 200, so the map goes to x = 300, just
        // past the last one.
        go.Transform.LocalPosition = new Vector3(at, 0f, 0f);
        go.Transform.SetParent(holder, true);
        // The position was fixed relative to the connection point, but the rotation is taken from
        // the holder piece, so this has to follow the second SetParent.
        go.Transform.LocalRotation = Quaternion.Identity;
        return go.GetComponent<Map>();
    }

    static Map? PlaceHighwayMap(GameObject template, Transform point)
    {
        var go = Instantiate(template);
        go.Transform.SetParent(point, true);
        go.Transform.Reset(false);
        // Straightens the connection point itself, which also turns the map under it; the map's
        // own quarter turn about y is then measured from that.
        point.LocalRotation = Quaternion.Identity;
        go.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        return go.GetComponent<Map>();
    }

    /// <summary>Lays a side-road chain along the connection point's x axis; returns its length.</summary>
    public float RoadInitX(bool isStart, Transform parent, List<RoadGroupX> groups)
    {
        float x = 0f;
        var rotation = Rot.Euler(ChainPieceEuler);
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            foreach (var template in group.pieceTemplates)
            {
                var templateRoad = template ? template.GetComponent<Road>() : null;
                if (templateRoad == null) { Log.Error("Road: template '" + (template?.Name ?? "?") + "' has no Road"); continue; }
                roadLengthX = templateRoad.lenght;
                var go = Instantiate(template, Vector3.Zero, Quaternion.Identity);
                var road = go.GetComponent<Road>()!;
                road.ReverseTransform(group.reverse);
                go.Transform.SetParent(parent, true);
                // Set after parenting because x is measured from the connection point in its local
                // space; the first piece lies at 0 and later ones further out.
                go.Transform.SetLocalPositionAndRotation(new Vector3(x, 0f, 0f), rotation);
                x += roadLengthX;
                RegisterLightmaps(go);
                if (isStart)
                {
                    // Pieces are laid outwards from the connection, but the drive begins at the
                    // outer end, so the last roadCountX groups stay visible. With 10 groups and a
                    // window of 4, groups 0 to 5 are hidden.
                    if (g < groups.Count - roadCountX) go.SetActive(false);
                    poolXStart.Add(road);
                }
                else
                {
                    // The whole end chain waits hidden until ToEndChain or ChainDone shows its
                    // first pieces.
                    go.SetActive(false);
                    poolXEnd.Add(road);
                }
            }
        }
        if (isStart)
        {
            // Laying order runs away from the highway and driving order runs towards it; reversing
            // makes index 0 the piece where the trip begins.
            poolXStart.Reverse();
            if (poolXStart.Count > 0) roadLengthX = poolXStart[roadIndex].lenght;
        }
        return x;
    }

    // Streaming ------------------------------------------------------------------------------------

    protected override void LateUpdate() => RoadSpawn();

    public void RoadSpawn()
    {
        if (!active) return;
        // The cached transform can be destroyed along with its camera; it is then taken again from
        // mainCamera, and the frame is skipped if there is none.
        if (cameraTransform == null || cameraTransform.IsDestroyed)
        {
            if (!mainCamera) return;
            cameraTransform = mainCamera!.Transform;
        }
        if (cameraFollowType == CameraFollowType.z) FollowZ();
        else FollowX();
    }

    /// <summary>The highway: once the camera is two piece lengths past the current piece, hide it and show one more ahead.</summary>
    public void FollowZ()
    {
        if (pool.Count == 0 || roadIndex >= pool.Count) return;
        roadZ = pool[roadIndex].Transform.Position.Z;
        // Pieces shorter than 1000 wait for two lengths, longer ones for one and a quarter. A
        // piece at z = 400 with length 200 is passed at z = 800; one at 0 with length 2000 at z =
        // 2500.
        lengthZ = roadLengthZ < 1000f ? 2f * roadLengthZ : 1.25f * roadLengthZ;
        if (cameraTransform!.Position.Z < roadZ + lengthZ) return;
        if (pool.Count > roadCount)
        {
            Hide(pool[roadIndex]);
            // The start chain, and the start map parented to it, stay visible until the first
            // highway step is made.
            if (roadIndex == 0) foreach (var p in poolXStart) Hide(p);
            Show(pool[activatedRoadIndex]);
            activatedRoadIndex++;
            // With 10 pieces and a window of 6, the steps at index 0 to 3 show pieces 6 to 9. The
            // fourth step therefore hands over to the end chain while pieces 4 to 9 are still
            // visible.
            if (activatedRoadIndex >= pool.Count)
            {
                ToEndChain();
                return;
            }
        }
        else
        {
            // every piece is shown already: leave the highway when its last piece is passed
            if (roadIndex == 0) foreach (var p in poolXStart) Hide(p);
            if (roadIndex + 1 >= pool.Count)
            {
                ToEndChain();
                return;
            }
        }
        roadIndex++;
        roadLengthZ = pool[roadIndex].lenght;
        if (stopBarrier)
        {
            // Hidden by SetMap, the barrier first appears after the first step and is then moved
            // to each new current piece, behind the camera.
            stopBarrier!.SetActive(true);
            // across the highway where it runs now (the world may have been moved off x = 0)
            var at = pool[roadIndex].Transform.Position;
            stopBarrier.Transform.Position = new Vector3(at.X, 0f, at.Z);
        }
    }

    void ToEndChain()
    {
        roadIndex = 0;
        activatedRoadIndex = roadCountX;
        cameraFollowType = CameraFollowType.x;
        xtype = xType.end;
        // Without an end chain, as on a plain highway voyage, the streaming is over and the
        // remaining pieces stay as they are.
        if (poolXEnd.Count == 0)
        {
            active = false;
            return;
        }
        // FollowX works out its target from this length, so it must match the piece that index 0
        // now refers to.
        roadLengthX = poolXEnd[0].lenght;
        ShowFirst(poolXEnd, roadCountX);
    }

    /// <summary>A side-road chain: advance when the camera's x reaches the target one (start) or two (end) piece lengths on.</summary>
    public void FollowX()
    {
        var chain = xtype == xType.start ? poolXStart : poolXEnd;
        _pool = chain;
        if (chain.Count == 0) { ChainDone(); return; }
        if (roadIndex >= chain.Count) return;
        xDistance = xtype == xType.start ? roadLengthX : 2f * roadLengthX;
        float px = chain[roadIndex].Transform.Position.X;
        float target;
        // The chain runs along plus or minus x depending on whether its connection piece is
        // reversed. The end piece decides for an end chain reached by highway, the start piece in
        // the other cases, and the two have opposite signs.
        if (xtype == xType.end && isEnterHighway) target = eRoad != null && eRoad.isReverseRoad ? px - xDistance : px + xDistance;
        else target = sRoad != null && sRoad.isReverseRoad ? px + xDistance : px - xDistance;
        float camX = cameraTransform!.Position.X;
        rxPos = new Vector3(target, 0f, 0f);
        camxPos = new Vector3(camX, 0f, 0f);
        float dx = camX - target;
        // True within about 31.6 units either side of the target, since the square is compared
        // with 1000. For an unreversed start chain, a piece at x = 300 with a distance of 100
        // gives target 200, so roughly 168.4 to 231.6.
        xStatus = dx * dx < 1000f;
        if (!xStatus) return;

        // A chain no longer than the window is fully shown already, so its steps only advance the
        // index and nothing is hidden piece by piece.
        bool windowed = chain.Count > roadCountX;
        if (windowed) Hide(chain[roadIndex]);
        // The first step on the end chain clears everything behind it: the highway if there was
        // one, the start connection piece and the start chain.
        if (roadIndex == 0 && xtype == xType.end)
        {
            if (startRoad != null && startRoad.isEnterHighway) foreach (var p in pool) Hide(p);
            if (sRoad != null) Hide(sRoad);
            foreach (var p in poolXStart) Hide(p);
        }
        bool chainDone;
        if (windowed)
        {
            Show(chain[activatedRoadIndex]);
            activatedRoadIndex++;
            // Done when the last piece has been shown, not when it is reached: 6 pieces with a
            // window of 4 take two steps, showing pieces 4 and 5.
            chainDone = activatedRoadIndex >= chain.Count;
        }
        else chainDone = roadIndex + 1 >= chain.Count;
        if (chainDone)
        {
            ChainDone();
            return;
        }
        roadIndex++;
        roadLengthX = chain[roadIndex].lenght;
    }

    void ChainDone()
    {
        // On a highway route a finished start chain switches the follow axis to z and shows the
        // first highway pieces; a finished end chain ends the streaming.
        if (isEnterHighway)
        {
            if (xtype == xType.start)
            {
                roadIndex = 0;
                activatedRoadIndex = roadCount;
                cameraFollowType = CameraFollowType.z;
                ShowFirst(pool, roadCount);
            }
            else active = false;
            return;
        }
        if (xtype == xType.start)
        {
            roadIndex = 0;
            activatedRoadIndex = roadCountX;
            cameraFollowType = CameraFollowType.x;
            xtype = xType.end;
            if (poolXEnd.Count > 0)
            {
                roadLengthX = poolXEnd[0].lenght;
                ShowFirst(poolXEnd, roadCountX);
            }
            // Without a highway the pool holds just the connection piece, hidden since the build,
            // and it is needed now to join the two chains.
            if (pool.Count > 0) Show(pool[0]);
        }
        else active = false;
    }

    /// <summary>Shows the first pieces of a list: a window's worth, or the whole list when it is no longer.</summary>
    static void ShowFirst(List<Road> list, int window)
    {
        // A window of 4 shows 4 pieces of a list of 10, and all 3 of a list of 3.
        int n = list.Count > window ? Math.Min(window, list.Count - 1) : list.Count;
        for (int i = 0; i < n; i++) Show(list[i]);
    }

    /// <summary>
    /// The check skips a reference that is null, so callers can pass list entries without testing
    /// them.
    /// </summary>
    static void Hide(Road r) { if (r) r.GameObject.SetActive(false); }
    static void Show(Road r) { if (r) r.GameObject.SetActive(true); }

    /// <summary>The camera-relative values of the last side-road check (for the developer view).</summary>
    public Vector3 LastTargetX => rxPos;
    public Vector3 LastCameraX => camxPos;
    public bool LastXStatus => xStatus;
    public float LastRoadZ => roadZ;
    public float LastLengthZ => lengthZ;
    public List<Road>? FollowedChain => _pool;
}

/// <summary>Paths of the terminal map templates.</summary>
public static class MapTemplates
{
    public const string Folder = "Maps/";

    /// <summary>
    /// Map id 7 gives "Maps/Map7"; the invariant culture keeps the resource path the same under any
    /// system language.
    /// </summary>
    public static string Path(int mapId) => Folder + "Map" + mapId.ToString(CultureInfo.InvariantCulture);
}
