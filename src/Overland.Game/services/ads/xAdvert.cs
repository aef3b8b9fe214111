namespace xLib.libAdvert
{
    /// <summary>
    /// A placement: its providers, the mediation order (fetched per region from the id registry's
    /// address, two tries) and the rotation through it. <see cref="TryShow"/> shows the first
    /// loaded provider of the order.
    /// </summary>
    public class xAdvert : Behaviour
    {
        static readonly Action Nothing = () => { };

        public string key = "";
        public AdvertBase[] advert = Array.Empty<AdvertBase>();
        public List<byte> indexOrder = new();
        public bool isXmlSuccess;
        public int tryCount;
        public bool isRegistered;
        public Action onShow = Nothing, onClose = Nothing, onReward = Nothing;
        public int orderCurrent;
        public int indexCurrent;

        /// <summary>
        /// A reward is paid once per shown advert: set when a provider shows, spent by the first
        /// reward (networks whose one shared object serves several providers report it to each).
        /// </summary>
        [NonSerialized] bool rewardDue;

        /// <summary>The fetching is over and the rotation has started.</summary>
        public bool IsRotating { get; private set; }

        readonly Action showHandler, closeHandler, rewardHandler;

        public xAdvert()
        {
            showHandler = OnShow;
            closeHandler = OnClose;
            rewardHandler = OnReward;
        }

        protected override void Start()
        {
            StartCoroutine(TryLoadXml());
            Register(true);
        }

        protected override void OnDestroy() => Register(false);

        public void Register(bool value)
        {
            if (value == isRegistered) return;
            isRegistered = value;
            foreach (var a in advert)
            {
                if (a == null) continue;
                if (value)
                {
                    a.onShow.eventClass.AddListener(showHandler);
                    a.onClose.eventClass.AddListener(closeHandler);
                    a.onReward.eventClass.AddListener(rewardHandler);
                }
                else
                {
                    a.onShow.eventClass.RemoveListener(showHandler);
                    a.onClose.eventClass.RemoveListener(closeHandler);
                    a.onReward.eventClass.RemoveListener(rewardHandler);
                }
            }
        }

        IEnumerator TryLoadXml()
        {
            tryCount += 1;
            var address = MnIdPlatform.GetIdPlatform(key);
            if (string.IsNullOrEmpty(address) || NeverResolves(address))
            {
                yield return null;
            }
            else
            {
                var request = Web.Get(address + "&" + "p=" + Rng.Range(1, 1000000).ToString(System.Globalization.CultureInfo.InvariantCulture));
                yield return request;
                if (request.Error == null && request.ResponseCode is >= 200 and < 300)
                {
                    var region = Region();
                    if (MediationOrder.TryRead(request.Text, region, advert.Length, indexOrder, out var why)) isXmlSuccess = true;
                    else Log.Warning("xAdvert " + key + ": the order is not used: " + why);
                }
            }
            OnTryLoadFinish();
        }

        /// <summary>An address in the reserved ".invalid" domain (the desktop's placeholder) is no address at all.</summary>
        static bool NeverResolves(string address)
            => Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Host == "invalid" || uri.Host.EndsWith(".invalid", StringComparison.OrdinalIgnoreCase));

        /// <summary>The ad manager's test country when its switch is on, else the device region.</summary>
        static string Region()
        {
            var m = MnAdvert.ins;
            return m != null && m.testCountryEnabled ? m.testCountry : Overland.DeviceRegion.GetRegion();
        }

        void OnTryLoadFinish()
        {
            Log.Info("OnTryLoadFinish");
            if (isXmlSuccess || tryCount > 1)
            {
                IsRotating = true;
                orderCurrent = -1;
                LoadNext();
            }
            else StartCoroutine(TryLoadXml());
        }

        public void TryShow()
        {
            if (!Enabled || !GameObject.ActiveInHierarchy) return;
            int n = indexOrder.Count;
            for (int i = 0; i < n; i++)
            {
                var a = Current;
                if (a != null && a.isLoaded)
                {
                    a.ShowBase();
                    return;
                }
                LoadNext();
            }
        }

        AdvertBase? Current => indexCurrent >= 0 && indexCurrent < advert.Length ? advert[indexCurrent] : null;

        public void LoadNext()
        {
            if (!Enabled || indexOrder.Count == 0) return;
            orderCurrent += 1;
            if (orderCurrent >= indexOrder.Count) orderCurrent = 0;
            indexCurrent = indexOrder[orderCurrent];
            Current?.LoadBase();
        }

        public void OnShow()
        {
            rewardDue = true;
            onShow();
        }

        public void OnClose()
        {
            onClose();
            LoadNext();
        }

        public void OnReward()
        {
            if (!rewardDue) return;
            rewardDue = false;
            onReward();
        }
    }

    /// <summary>Reads a placement's order document: "DEFAULT", then the region's element, each a list of "v" indexes.</summary>
    public static class MediationOrder
    {
        /// <summary>Largest order document read.</summary>
        public const int MaxCharacters = 64 * 1024;

        /// <summary>
        /// Applies the document to <paramref name="order"/>. A document that is not XML, or whose
        /// entries are not numbers naming one of <paramref name="providers"/>, changes nothing and
        /// gives false with the reason.
        /// </summary>
        public static bool TryRead(string xml, string region, int providers, List<byte> order, out string why)
        {
            XmlTree doc;
            try { doc = XmlTree.Parse(xml, MaxCharacters, 16); }
            catch (System.Xml.XmlException e) { why = "not readable XML: " + e.Message; return false; }
            var result = new List<byte>(order);
            if (!Apply(doc, "DEFAULT", providers, result, out why)) return false;
            if (!string.IsNullOrEmpty(region) && !Apply(doc, region, providers, result, out why)) return false;
            order.Clear();
            order.AddRange(result);
            why = "";
            return true;
        }

        static bool Apply(XmlTree doc, string name, int providers, List<byte> order, out string why)
        {
            why = "";
            var element = doc.FirstByTagName(name);
            if (element == null) return true;
            var read = new List<byte>();
            foreach (var v in element.Children)
            {
                if (v.Name != "v") continue;
                var text = v.InnerText.Trim();
                if (!byte.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index))
                {
                    why = name + " holds \"" + text + "\", not a number from 0 to 255";
                    return false;
                }
                if (index >= providers)
                {
                    why = name + " names provider " + index + " of " + providers;
                    return false;
                }
                read.Add(index);
            }
            order.Clear();
            order.AddRange(read);
            return true;
        }
    }
}
