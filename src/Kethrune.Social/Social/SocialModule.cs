/*
 * Wires the social features into the game. Register only hands callbacks to the context; the
 * services are built when a root scene's host is passed in. For each root scene a fresh
 * SocialManager is created, cleared and registered, then the inbox services, then the navigation
 * routes that open the popups. The chat view template, showcase scene and startup step are
 * registered beside them.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.Social.Chat;

namespace Kethrune.Social;

/// <summary>Friends, referrals and chat: the chat service and its Socket.IO client come with every root scene.</summary>
public sealed class SocialModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.OnRootScene(static host => ChatSetup.Install(host));
        context.OnRootScene(static host =>
        {
            var game = GameContext.Of(host);
            var social = new SocialManager(game);
            social.init();
            // Registered before the routes are added, so a popup opened through one can find the
            // manager with SocialManager.Find.
            GameServices.Register<ISocial>(social);
            GameServices.Register<IInboxUnread>(new InboxUnread(game));
            InboxManager.RegisterSections(game);
            var navigation = game.Get<INavigation>();
            navigation.Route(ScreenNames.FriendsPopup, request =>
            {
                // The request may name the tab to open; anything but a string falls back to the
                // add-friend tab.
                FriendsPopup.Open(game, request as string ?? FriendsPopup.ADD_FRIEND_TAB);
                return true;
            });
            navigation.Route(PlayerInboxPopup.NAME, _ =>
            {
                // Acknowledged before the popup is opened.
                InboxManager.Of(game).AckPlayerInbox();
                PlayerInboxPopup.Open(game);
                return true;
            });
            navigation.Route(SelectFriendsPopup.NAME, request =>
            {
                var popup = SelectFriendsPopup.Open(game);
                // Only a FriendPickRequest brings a selection callback; with any other request the
                // popup opens without one being set here.
                if (request is FriendPickRequest pick) popup.OnSelected = pick.OnSelected;
                return true;
            });
            navigation.Route(FindFriendsPopup.NAME, _ =>
            {
                FindFriendsPopup.Open(game);
                return true;
            });
        });
        context.Template("ChatView", static parent => ChatView.Create(parent?.Host ?? EngineHost.Current, ChatShowcase.SampleConfiguration(), parent).gameObject);
        context.ShowcaseScene(ChatShowcase.SceneName, ChatShowcase.Build);
        context.StartupStep(StartupOrder.ChatInit, static () => new ChatInitDependencyAction(GameContext.Of(GameServices.Registry)));
    }
}
