// A link with data-game="..." asks the game for something; the game answers through brumeReply.
document.addEventListener('click', event => {
  const link = event.target.closest('[data-game]');
  if (!link) return;
  event.preventDefault();
  if (window.brume) window.brume.postMessage(link.dataset.game);
});
function brumeReply(text) {
  for (const line of document.querySelectorAll('.reply')) line.textContent = text;
}
