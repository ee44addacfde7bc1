using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>The personal centre: the masked account, logout, and the feedback page with the operators' replies.</summary>
public class UI_MyInfo : UILayer
{
    public const int MinFeedback = 10;

    /// <summary>One earlier message with its reply.</summary>
    public class Item_Feedback : UIItem
    {
        public Text? m_TextQuest;
        public Text? m_TextReply;
        public Text? m_TextTime;
        public Image? m_ImgLine;
        public float m_Height;

        public override void OnNodeAsset()
        {
            BindNode("item_text_quest", out m_TextQuest);
            BindNode("item_text_reply", out m_TextReply);
            BindNode("item_text_time", out m_TextTime);
            BindNode("item_img_line", out m_ImgLine);
        }

        /// <summary>Fills the row and lays its texts out one under the other; <see cref="m_Height"/> is the row's height.</summary>
        public void InitData(string remark, string reply, string time)
        {
            if (m_TextQuest == null || m_TextReply == null || m_TextTime == null) return;
            m_TextQuest.Value = remark;
            float h = Fit(m_TextQuest) - ((RectTransform)m_TextQuest.Transform).AnchoredPosition.Y + 20;
            if (reply.Length == 0)
            {
                m_TextReply.Value = "";
                m_TextTime.Value = "";
            }
            else
            {
                m_TextReply.Value = "回复：" + reply;
                var rr = (RectTransform)m_TextReply.Transform;
                rr.AnchoredPosition = new Vector2(rr.AnchoredPosition.X, -h);
                h += Fit(m_TextReply) + 30;
                var tr = (RectTransform)m_TextTime.Transform;
                tr.AnchoredPosition = new Vector2(tr.AnchoredPosition.X, -h);
                m_TextTime.Value = time;
                h += Fit(m_TextTime) + 20;
            }
            h += 20;
            if (m_ImgLine != null)
            {
                var lr = (RectTransform)m_ImgLine.Transform;
                lr.AnchoredPosition = new Vector2(lr.AnchoredPosition.X, -h);
            }
            m_Height = h;
            var self = (RectTransform)Transform;
            self.SizeDelta = new Vector2(self.SizeDelta.X, h);
        }

        /// <summary>The label's preferred height, which its rectangle takes so that long texts are not cut.</summary>
        private static float Fit(Text t)
        {
            float ph = t.PreferredHeight;
            var r = (RectTransform)t.Transform;
            r.SizeDelta = new Vector2(r.SizeDelta.X, ph);
            return ph;
        }
    }

    public Text? m_TextTitle;
    public SceneObject?[] m_Menus = new SceneObject?[2];
    public Text? mTextUserName;
    public SceneObject? m_ObjLogoutInfo;
    public InputField? m_InputFeedback;
    public ScrollRect? m_ScrollFeedBack;
    public Item_Feedback? item_feedback;
    public List<Item_Feedback>? m_ListFeedback;

    /// <summary>0 the user panel, 1 the feedback panel.</summary>
    public int mMode { get; private set; }

    public override void OnNodeAsset()
    {
        BindNode("text_title", out m_TextTitle);
        BindNode("user_info", out m_Menus[0]);
        BindNode("feedback_info", out m_Menus[1]);
        BindNode("text_username", out mTextUserName);
        if (BindNode("logout_info", out m_ObjLogoutInfo) && m_ObjLogoutInfo != null) m_ObjLogoutInfo.SetActive(false);
        BindNode("input_feedback", out m_InputFeedback);
        SubmitWith("item_btn_feedback", m_InputFeedback);
        BindNode("scroll_feedback", out m_ScrollFeedBack);
        if (BindNode("item_feedback", out item_feedback) && item_feedback != null) item_feedback.SceneObject.SetActive(false);
    }

    /// <summary>Shows the user panel and the masked account name.</summary>
    public void InitData()
    {
        SetMode(0);
        if (mTextUserName != null) mTextUserName.Value = MaskName(UserManager.mUserName ?? "");
    }

    /// <summary>
    /// The account name with its middle hidden: the first 3 characters, then "****" and the part from
    /// "@" for an e-mail address, or "******" and the last 2 characters. A phone number too short for
    /// that keeps only its first character.
    /// </summary>
    public static string MaskName(string n)
    {
        int at = n.IndexOf('@');
        // An e-mail address never shows its "@" twice: a local part shorter than 3 is shown up to the "@".
        if (at >= 0) return n[..Math.Min(3, at)] + "****" + n[at..];
        if (n.Length < 3) return n.Length == 0 ? "" : n[..1] + "***";
        return n[..3] + "******" + n[^2..];
    }

    public void SetMode(int mode)
    {
        mMode = mode;
        for (int i = 0; i < m_Menus.Length; i++) m_Menus[i]?.SetActive(i == mode);
        if (m_TextTitle != null) m_TextTitle.Value = mode == 0 ? "个人中心" : "我要反馈";
        if (mode == 1 && m_ListFeedback == null)
        {
            m_ListFeedback = new List<Item_Feedback>();
            RequestList();
        }
    }

    private void RequestList()
    {
        HttpComment.Call("GetFeedbackList", UserMembers(), answer =>
        {
            // A refusal (an expired login, say) is said rather than shown as an empty list.
            var result = Tools.GetVal(answer, "result", "");
            if (result.Length > 0) Tools.MessageHint(result);
            if (this.Exists()) BuildList(answer);
        }, _ => Tools.MessageHint(AccountTexts.NetworkError), false);
    }

    /// <summary>Builds the rows from a "GetFeedbackList" answer: numbered members up to "count", empty remarks skipped.</summary>
    public void BuildList(Dictionary<string, string> answer)
    {
        if (item_feedback == null || m_ScrollFeedBack?.Content == null) return;
        m_ListFeedback ??= new List<Item_Feedback>();
        var content = m_ScrollFeedBack.Content;
        int count = Tools.GetVal(answer, "count", 0);
        float y = 0;
        for (int i = 0; i < count; i++)
        {
            var key = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var remark = Tools.GetVal(answer, key + "_remark", "");
            if (remark.Length == 0) continue;
            var row = AddItem(item_feedback, content);
            row.InitData(remark, Tools.GetVal(answer, key + "_reply", ""), Tools.GetVal(answer, key + "_time", ""));
            ((RectTransform)row.Transform).AnchoredPosition = new Vector2(0, y);
            m_ListFeedback.Add(row);
            y -= row.m_Height;
        }
        if (m_ListFeedback.Count > 0 && m_ListFeedback[^1].m_ImgLine != null) m_ListFeedback[^1].m_ImgLine!.SceneObject.SetActive(false);
        content.SizeDelta = new Vector2(content.SizeDelta.X, -y);
        // An empty list says so instead of showing a blank box.
        m_ScrollFeedBack.Transform.Find("text_empty")?.SceneObject.SetActive(m_ListFeedback.Count == 0);
    }

    public void SendFeedback()
    {
        var text = m_InputFeedback?.Text ?? "";
        if (text.Length < MinFeedback)
        {
            Tools.MessageHint("反馈内容长度小于10");
            return;
        }
        var dic = UserMembers();
        dic["remark"] = text;
        HttpComment.Call("Feedback", dic, answer =>
        {
            // A refused message (too long, login expired) keeps its text and says why.
            var result = Tools.GetVal(answer, "result", "");
            if (result.Length > 0)
            {
                Tools.MessageHint(result);
                return;
            }
            Tools.MessageHint("反馈成功", AccountTexts.DoneColor);
            if (!this.Exists()) return;
            if (m_InputFeedback.Exists()) m_InputFeedback.Text = "";
            // The message just sent belongs in the list below: ask for it again rather than keep saying there is none.
            RefreshList();
        }, _ => Tools.MessageHint(AccountTexts.NetworkError), true);
    }

    private void RefreshList()
    {
        if (m_ListFeedback == null) return;
        foreach (var row in m_ListFeedback)
            if (row.Exists())
            {
                row.SceneObject.SetActive(false);
                Destroy(row.SceneObject);
            }
        m_ListFeedback.Clear();
        RequestList();
    }

    /// <summary>The members that say for whom a command acts: the user id and, as its proof, the login code.</summary>
    private static Dictionary<string, string> UserMembers() => new()
    {
        ["user_id"] = UserManager.mUserID.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["login_code"] = UserManager.mLoginCode.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public void Logout()
    {
        UserManager.ForgetLogin(UserManager.mUserName);
        UserManager.SetUserInfo(null, 0, 0, null);
        m_ObjLogoutInfo?.SetActive(false);
        OnBack();
    }

    public override void OnButtonClick(string name, SceneObject obj)
    {
        switch (name)
        {
            case "item_menu_user":
                SetMode(0);
                break;
            case "item_menu_home":
                MainMenu.EnterMenu(MainMenu.Menu.Home);
                break;
            case "item_menu_course":
                MainMenu.EnterMenu(MainMenu.Menu.MyCourse);
                break;
            case "btn_close":
                OnBack();
                break;
            case "btn_feedback":
                SetMode(1);
                break;
            case "item_btn_feedback":
                SendFeedback();
                break;
            case "btn_logout":
                m_ObjLogoutInfo?.SetActive(true);
                break;
            case "btn_cancel_logout":
            case "btn_cancel_logout2":
                m_ObjLogoutInfo?.SetActive(false);
                break;
            case "btn_confirm_logout":
                Logout();
                break;
        }
    }

    /// <summary>The back key closes the innermost thing first: the logout question, then the feedback page, then the screen.</summary>
    public override void OnBack()
    {
        if (m_ObjLogoutInfo != null && m_ObjLogoutInfo.ActiveSelf)
        {
            m_ObjLogoutInfo.SetActive(false);
            return;
        }
        if (mMode == 1)
        {
            SetMode(0);
            return;
        }
        Close();
        if (UI.mUIList.Count == 0) MainMenu.EnterMenu(MainMenu.Menu.Home);
    }
}
