/*
 * Ties each transition button to its overlay by passing an otherwise empty FadeInSc class as the
 * type argument of FadeOutSc<TPartner>. When the scene opens, the base class finds the partner by
 * that type and, for the send buttons, the writer by its class name. A tap then logs the label,
 * starts both fades and, 2 s later, runs the TransitionAction given here. That action is built
 * with the button but reads its animator, panel or writer only when it runs, so those may be set
 * after construction.
 */
namespace Tombolix.Game.Screens;

// The transition buttons of the menus and of the writing and credit screens, each with its partner.
// They differ only in their label, their action and, for the send buttons, the screen's writer.

public sealed class FadeInSc_EnvoiMessage : FadeInSc;
/// <summary>
/// The scene loads about 3.5 s after the tap: 2 s of ActionDelay, then the "end" trigger, then 1.5
/// s of ExitSeconds. Without a TransitionAnim a warning is logged, but the 1.5 s still pass and the
/// scene still loads.
/// </summary>
public sealed class FadeOutSc_EnvoiMessage() : FadeOutSc<FadeInSc_EnvoiMessage>("Envoi Message", TransitionActions.ExitThenLoad("Ecriture_Message_NOEL"));

/// <summary>
/// The type itself is the key to the right overlay: if two buttons of one screen shared a partner
/// class, FindPartner could not tell their overlays apart.
/// </summary>
public sealed class FadeInSc_EnvoiMessage_ANNI : FadeInSc;
/// <summary>
/// The first string is only the label that OnTap logs; the destination is the argument of
/// ExitThenLoad. They match here, but changing one does not change the other.
/// </summary>
public sealed class FadeOutSc_EnvoiMessage_ANNI() : FadeOutSc<FadeInSc_EnvoiMessage_ANNI>("Ecriture_Message_ANNI", TransitionActions.ExitThenLoad("Ecriture_Message_ANNI"));

public sealed class FadeInSc_EnvoiMessage_HALLO : FadeInSc;
public sealed class FadeOutSc_EnvoiMessage_HALLO() : FadeOutSc<FadeInSc_EnvoiMessage_HALLO>("Ecriture_Message_HALLO", TransitionActions.ExitThenLoad("Ecriture_Message_HALLO"));

public sealed class FadeInSc_EnvoiMessage_STVAL : FadeInSc;
public sealed class FadeOutSc_EnvoiMessage_STVAL() : FadeOutSc<FadeInSc_EnvoiMessage_STVAL>("Ecriture_Message_STVAL", TransitionActions.ExitThenLoad("Ecriture_Message_STVAL"));

public sealed class FadeInSc_EnvoiMessage_VACA : FadeInSc;
public sealed class FadeOutSc_EnvoiMessage_VACA() : FadeOutSc<FadeInSc_EnvoiMessage_VACA>("Ecriture_Message_VACA", TransitionActions.ExitThenLoad("Ecriture_Message_VACA"));

public sealed class FadeInSc_ReceptionMessage : FadeInSc;
/// <summary>
/// ReadMessage sets lancement_id to 0 before the exit transition starts, so the value is in place
/// when the loading scene opens 1.5 s later. The game button writes 1 to the same field, so the
/// action that ran last decides it.
/// </summary>
public sealed class FadeOutSc_ReceptionMessage() : FadeOutSc<FadeInSc_ReceptionMessage>("Reception Message", TransitionActions.ReadMessage("Chargement_Noel"));

public sealed class FadeInSc_ReceptionMessage_Anni : FadeInSc;
public sealed class FadeOutSc_ReceptionMessage_Anni() : FadeOutSc<FadeInSc_ReceptionMessage_Anni>("Reception Message", TransitionActions.ReadMessage("Chargement_Anni"));

public sealed class FadeInSc_ReceptionMessage_STVAL : FadeInSc;
public sealed class FadeOutSc_ReceptionMessage_STVAL() : FadeOutSc<FadeInSc_ReceptionMessage_STVAL>("Reception Message", TransitionActions.ReadMessage("Chargement_STVAL"));

public sealed class FadeInSc_ReceptionMessage_Vaca : FadeInSc;
/// <summary>
/// The suffix is "Vaca" here but "VACA" in the writing and credit scenes, so a scene name cannot be
/// derived from another one of the same theme.
/// </summary>
public sealed class FadeOutSc_ReceptionMessage_Vaca() : FadeOutSc<FadeInSc_ReceptionMessage_Vaca>("Reception Message", TransitionActions.ReadMessage("Chargement_Vaca"));

// The Halloween menu reads its ticket's message and video the same way as the other themes.
public sealed class FadeInSc_ReceptionMessage_HALLO : FadeInSc;
public sealed class FadeOutSc_ReceptionMessage_HALLO() : FadeOutSc<FadeInSc_ReceptionMessage_HALLO>("Reception Message", TransitionActions.ReadMessage("Chargement_HALLO"));

public sealed class FadeInSc_AchatCredit : FadeInSc;
/// <summary>
/// Load plays no exit transition, so the scene changes 2 s after the tap and TransitionAnim is not
/// used.
/// </summary>
public sealed class FadeOutSc_AchatCredit() : FadeOutSc<FadeInSc_AchatCredit>("Achat Credit", TransitionActions.Load("AchatCredit"));

public sealed class FadeInSc_AchatCredit_ANNI : FadeInSc;
public sealed class FadeOutSc_AchatCredit_ANNI() : FadeOutSc<FadeInSc_AchatCredit_ANNI>("Achat Credit", TransitionActions.Load("AchatCredit_ANNI"));

public sealed class FadeInSc_AchatCredit_HALLO : FadeInSc;
public sealed class FadeOutSc_AchatCredit_HALLO() : FadeOutSc<FadeInSc_AchatCredit_HALLO>("Achat Credit", TransitionActions.Load("AchatCredit_HALLO"));

public sealed class FadeInSc_AchatCredit_STVAL : FadeInSc;
public sealed class FadeOutSc_AchatCredit_STVAL() : FadeOutSc<FadeInSc_AchatCredit_STVAL>("Achat Credit", TransitionActions.Load("AchatCredit_STVAL"));

public sealed class FadeInSc_AchatCredit_VACA : FadeInSc;
public sealed class FadeOutSc_AchatCredit_VACA() : FadeOutSc<FadeInSc_AchatCredit_VACA>("Achat Credit", TransitionActions.Load("AchatCredit_VACA"));

public sealed class FadeInSc_AboutMessage : FadeInSc;
/// <summary>
/// The pairs are set on Panel2 in this order with no wait between them, and the scene stays open.
/// If Panel2 is null, a warning is logged and nothing opens.
/// </summary>
public sealed class FadeOutSc_AboutMessage() : FadeOutSc<FadeInSc_AboutMessage>("About Message", TransitionActions.OpenPanel(("Panel2_In", true), ("Panel2_Out", false), ("Panel2_R", false)));

public sealed class FadeInSc_AboutMessage_ANNI : FadeInSc;
/// <summary>
/// The parameter names must exist in the controller of the animator assigned to Panel2, which here
/// differ from the "Panel2_" names of the button above.
/// </summary>
public sealed class FadeOutSc_AboutMessage_ANNI() : FadeOutSc<FadeInSc_AboutMessage_ANNI>("About Message", TransitionActions.OpenPanel(("Balloon_About_In", true), ("Balloon_About_Out", false)));

public sealed class FadeInSc_AboutMessage_HALLO : FadeInSc;
public sealed class FadeOutSc_AboutMessage_HALLO() : FadeOutSc<FadeInSc_AboutMessage_HALLO>("About Message", TransitionActions.OpenPanel(("Balloon_About_In", true), ("Balloon_About_Out", false)));

public sealed class FadeInSc_AboutMessage_STVAL : FadeInSc;
public sealed class FadeOutSc_AboutMessage_STVAL() : FadeOutSc<FadeInSc_AboutMessage_STVAL>("About Message", TransitionActions.OpenPanel(("Balloon_About_In", true), ("Balloon_About_Out", false)));

public sealed class FadeInSc_AboutMessage_VACA : FadeInSc;
public sealed class FadeOutSc_AboutMessage_VACA() : FadeOutSc<FadeInSc_AboutMessage_VACA>("About Message", TransitionActions.OpenPanel(("Balloon_About_In", true), ("Balloon_About_Out", false)));

public sealed class FadeInSc_Machineasous : FadeInSc;
/// <summary>
/// lancement_id becomes 1 before "Anim_Panel_Entry" is sent, so whatever that message starts
/// already finds the new value. No scene is loaded.
/// </summary>
public sealed class FadeOutSc_Machineasous() : FadeOutSc<FadeInSc_Machineasous>("Machine à sous", TransitionActions.GamePanel());

public sealed class FadeInSc_JeuFlash : FadeInSc;
/// <summary>
/// After the exit transition the flash flag is raised first and the host called second; this action
/// loads no scene itself.
/// </summary>
public sealed class FadeOutSc_JeuFlash() : FadeOutSc<FadeInSc_JeuFlash>("Jeu Flash", TransitionActions.Flash());

public sealed class FadeIn_SendMess : FadeInSc;
/// <summary>
/// The writer's object receives "EnvoiMes" and then, if it is still alive and has not refused,
/// "RetourMain". A failed first send stops there, without going back.
/// </summary>
public sealed class FadeOut_SendMess() : FadeOutSc<FadeIn_SendMess>("Envoi Message", TransitionActions.Send("EnvoiMes"), relay: true, writerClass: "WriteMessage");

public sealed class FadeIn_SendMess_ANNI : FadeInSc;
/// <summary>
/// The writer is matched by its exact class name, so renaming that class without this string leaves
/// ClickToMove4 null: the tap then only logs a warning after 2 s.
/// </summary>
public sealed class FadeOut_SendMess_ANNI() : FadeOutSc<FadeIn_SendMess_ANNI>("Envoi Message", TransitionActions.Send("EnvoiMes"), relay: true, writerClass: "WriteMessage_ANNI");

public sealed class FadeIn_SendMess_STVAL : FadeInSc;
public sealed class FadeOut_SendMess_STVAL() : FadeOutSc<FadeIn_SendMess_STVAL>("Envoi Message", TransitionActions.Send("EnvoiMes"), relay: true, writerClass: "WriteMessage_STVAL");

public sealed class FadeIn_SendMess_VACA : FadeInSc;
public sealed class FadeOut_SendMess_VACA() : FadeOutSc<FadeIn_SendMess_VACA>("Envoi Message", TransitionActions.Send("EnvoiMes"), relay: true, writerClass: "WriteMessage_VACA");

// The Halloween writing screen has its own send and back buttons, so that it comes back to its menu.
public sealed class FadeIn_SendMess_HALLO : FadeInSc;
/// <summary>
/// With this button and its back button both open, TouchRelay counts 2. The first to run in a frame
/// relays the touches, the second returns at once, and the engine's own taps resume only when both
/// are destroyed.
/// </summary>
public sealed class FadeOut_SendMess_HALLO() : FadeOutSc<FadeIn_SendMess_HALLO>("Envoi Message", TransitionActions.Send("EnvoiMes"), relay: true, writerClass: "WriteMessage_HALLO");

public sealed class FadeIn_ACredit : FadeInSc;
/// <summary>
/// If the writer is an IRefusingWriter that refused the entry, "RetourMain" is not sent: Restore
/// sets the button's alpha to 1 and its partner's to 0.
/// </summary>
public sealed class FadeOut_ACredit() : FadeOutSc<FadeIn_ACredit>("Envoi Credit", TransitionActions.Send("EnvoiCredit"), relay: true, writerClass: "WriteCredit");

public sealed class FadeIn_ACredit_ANNI : FadeInSc;
public sealed class FadeOut_ACredit_ANNI() : FadeOutSc<FadeIn_ACredit_ANNI>("Envoi Credit", TransitionActions.Send("EnvoiCredit"), relay: true, writerClass: "WriteCredit_ANNI");

public sealed class FadeIn_ACredit_VACA : FadeInSc;
public sealed class FadeOut_ACredit_VACA() : FadeOutSc<FadeIn_ACredit_VACA>("Envoi Credit", TransitionActions.Send("EnvoiCredit"), relay: true, writerClass: "WriteCredit_VACA");

// The Valentine's and Halloween credit screens have their own send buttons, so that they come back to their menus.
public sealed class FadeIn_ACredit_STVAL : FadeInSc;
public sealed class FadeOut_ACredit_STVAL() : FadeOutSc<FadeIn_ACredit_STVAL>("Envoi Credit", TransitionActions.Send("EnvoiCredit"), relay: true, writerClass: "WriteCredit_STVAL");

public sealed class FadeIn_ACredit_HALLO : FadeInSc;
public sealed class FadeOut_ACredit_HALLO() : FadeOutSc<FadeIn_ACredit_HALLO>("Envoi Credit", TransitionActions.Send("EnvoiCredit"), relay: true, writerClass: "WriteCredit_HALLO");

// The back buttons also lead back from the credit screens, which have no other way back.
public sealed class FadeIn_Sortie_Ecriture : FadeInSc;
/// <summary>
/// No writer class is given, so leaving sends nothing to the writer. The relay is still needed for
/// taps, as the relay buttons turn off the engine's own.
/// </summary>
public sealed class FadeOut_Sortie_Ecriture() : FadeOutSc<FadeIn_Sortie_Ecriture>("Sortie Ecriture", TransitionActions.ExitThenLoad("MainMenu_NOEL"), relay: true);

public sealed class FadeIn_Sortie_Ecriture_ANNI : FadeInSc;
public sealed class FadeOut_Sortie_Ecriture_ANNI() : FadeOutSc<FadeIn_Sortie_Ecriture_ANNI>("Sortie Ecriture", TransitionActions.ExitThenLoad("MainMenu_ANNI"), relay: true);

public sealed class FadeIn_Sortie_Ecriture_STVAL : FadeInSc;
public sealed class FadeOut_Sortie_Ecriture_STVAL() : FadeOutSc<FadeIn_Sortie_Ecriture_STVAL>("Sortie Ecriture", TransitionActions.ExitThenLoad("MainMenu_STVAL"), relay: true);

public sealed class FadeIn_Sortie_Ecriture_VACA : FadeInSc;
public sealed class FadeOut_Sortie_Ecriture_VACA() : FadeOutSc<FadeIn_Sortie_Ecriture_VACA>("Sortie Ecriture", TransitionActions.ExitThenLoad("MainMenu_VACA"), relay: true);

public sealed class FadeIn_Sortie_Ecriture_HALLO : FadeInSc;
public sealed class FadeOut_Sortie_Ecriture_HALLO() : FadeOutSc<FadeIn_Sortie_Ecriture_HALLO>("Sortie Ecriture", TransitionActions.ExitThenLoad("MainMenu_HALLO"), relay: true);

public sealed class FadeIn_Transition_Theme : FadeInSc;
/// <summary>
/// World.Quit runs 2 s after the tap with no exit transition. While this button exists, touches
/// reach the screen's objects through TouchRelay, and none are passed on while a modal is open.
/// </summary>
public sealed class FadeOut_Transition_Theme() : FadeOutSc<FadeIn_Transition_Theme>("Transition NFC", TransitionActions.Quit(), relay: true);
